using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin;

/// <summary>
/// The on-screen log console: a scrolling text panel with every line logged on the main thread (and
/// what game code writes to it), each with the local time and colour markup. Its show button slides
/// the panel between +half and -half its width; its clear button empties it. Main thread.
/// </summary>
[RequireComponent(typeof(UiRect))]
public class UILog : ScriptComponent
{
    /// <summary>The console that woke up last.</summary>
    public static UILog? Instance;

    public UiText? log_text;
    public UiButton? clearBtn;
    public UiButton? showBtn;

    private UiScrollView? scrollRect;
    private StringBuilder? stringBuilder;
    private bool is_show = true;

    /// <summary>The lines shown, each ending with a line break.</summary>
    internal string Buffer => stringBuilder?.ToString() ?? string.Empty;

    public void Log(object obj, string? content) => Log(obj?.ToString() ?? string.Empty, content);

    /// <summary>Appends one line; <paramref name="content"/> is its label (blue), or null for none. Past 5000 characters the console starts over.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The diagnostics show local wall-clock time, as their contract asks.")]
    public void Log(string str, string? content)
    {
        var buffer = stringBuilder ??= new StringBuilder(100);
        if (buffer.Length > 5000)
        {
            buffer.Clear();
        }

        var time = DateTime.Now.ToString("T", CultureInfo.CurrentCulture);
        if (content is not null)
        {
            buffer.Append('[').Append(time).Append("] <color=blue>").Append(content).Append("</color>").Append(str);
        }
        else
        {
            buffer.Append('[').Append(time).Append("] ").Append(str);
        }

        buffer.Append('\n');
        if (log_text is not null)
        {
            log_text.Text = buffer.ToString();
        }
    }

    public void LogQwel(string str) => Log(str, "【Qwel Log】");

    protected override void Awake()
    {
        Instance = this;
        ConsoleLog.MessageReceived += AppLog;
        log_text ??= GetComponent<UiText>();
        if (log_text is not null)
        {
            log_text.Text = string.Empty;
        }

        stringBuilder = new StringBuilder(100);
        scrollRect = GetComponent<UiScrollView>();
        if (scrollRect is not null)
        {
            scrollRect.VerticalNormalizedPosition = 0;
        }
    }

    protected override void Start()
    {
        is_show = true;
        SetShow();
        clearBtn?.OnClick.AddListener(() =>
        {
            stringBuilder?.Clear();
            if (log_text is not null)
            {
                log_text.Text = string.Empty;
            }
        });
        showBtn?.OnClick.AddListener(SetShow);
    }

    // A destroyed console stops listening, so the log never writes into a panel that is gone.
    protected override void OnDestroy()
    {
        ConsoleLog.MessageReceived -= AppLog;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void SetShow()
    {
        var rect = GetComponent<UiRect>()!;
        var y = rect.AnchoredPosition.Y;
        var width = rect.Rect.Width;
        rect.AnchoredPosition = new Vector2(is_show ? width * 0.5f : -width * 0.5f, y);
        is_show = !is_show;
    }

    private void AppLog(string condition, string stackTrace, LogType type)
    {
        switch (type)
        {
            case LogType.Error:
            case LogType.Exception:
                Log("<color=red>" + condition + "</color>\n" + stackTrace, null);
                break;
            case LogType.Warning:
                Log("<color=yellow>" + condition + "</color>\n" + stackTrace, null);
                break;
            default:
                Log(condition, null);
                break;
        }
    }
}
