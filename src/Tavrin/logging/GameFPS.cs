using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin;

/// <summary>Shows the frame rate, averaged over <see cref="interval"/> seconds of unscaled time, in the UI text on its object.</summary>
public class GameFPS : ScriptComponent
{
    public float interval = 1f;

    private UiText? text;
    private int count;
    private float timer;
    private float fps;

    /// <summary>The last computed frame rate.</summary>
    internal float Fps => fps;

    protected override void Start() => text = GetComponent<UiText>();

    protected override void Update()
    {
        count++;
        timer += Time.UnscaledDeltaTime;
        if (timer >= interval)
        {
            fps = count / timer;
            count = 0;
            timer = 0;
            if (text is not null)
            {
                text.Text = fps.ToString("0.00", CultureInfo.InvariantCulture);
            }
        }
    }
}
