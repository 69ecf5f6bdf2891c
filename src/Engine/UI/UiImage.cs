using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>A rectangle filled with a texture region (a sprite) or with its colour alone; the colour tints the texture.</summary>
public sealed class UiImage : UiGraphic
{
    [Stored]
    private Texture? texture;

    [Stored]
    private Vector4 uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (!ReferenceEquals(texture, value))
            {
                texture = value;
                Canvas?.SetBufferDirty();
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The region of the texture shown: x, y, width, height in 0..1.</summary>
    public Vector4 UvRect
    {
        get => uvRect;
        set
        {
            if (uvRect != value)
            {
                uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture MainTexture => texture is { IsDisposed: false } t ? t : Texture2D.WhiteTexture;

    protected override void Populate(ref QuadWriter writer, Rect rect) =>
        writer.Add(rect.Min, rect.Max, new Vector2(uvRect.X, uvRect.Y), new Vector2(uvRect.X + uvRect.Z, uvRect.Y + uvRect.W), writer.Color);
}
