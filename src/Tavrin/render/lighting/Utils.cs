using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>Screenshots of the main camera as JPEG files, and helpers for "/"-separated asset paths.</summary>
public static class Utils
{
    /// <summary>Renders the main camera once into a pixelWidth × pixelHeight JPEG (quality 75) at <paramref name="path"/>.</summary>
    public static void ScreenShot(int pixelWidth, int pixelHeight, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var camera = Camera.Main ?? throw new InvalidOperationException("A screenshot needs a main camera.");
        var rt = RenderTexture.GetTemporary(pixelWidth, pixelHeight, 0, RenderTextureFormat.ARGB32);
        var previousActive = RenderTexture.Active;
        try
        {
            camera.TargetTexture = rt;
            camera.Render();
            RenderTexture.Active = rt;
            var texture = new Texture2D(pixelWidth, pixelHeight, TextureFormat.RGB24, false);
            try
            {
                texture.ReadPixels(new RectInt(0, 0, pixelWidth, pixelHeight), 0, 0);
                texture.Apply();
                File.WriteAllBytes(path, texture.EncodeToJPG(75));
            }
            finally
            {
                texture.Dispose();
            }
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTexture.Active = previousActive;
            RenderTexture.ReleaseTemporary(rt);
        }
    }

    /// <summary>The path from its first "Assets" element on (else whole), empty elements dropped, each element followed by "/".</summary>
    public static string TrunToAssetsPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var elements = path.Split('/');
        var start = Array.IndexOf(elements, "Assets");
        if (start < 0)
        {
            start = 0;
        }

        var result = new System.Text.StringBuilder();
        for (var i = start; i < elements.Length; i++)
        {
            if (elements[i].Length > 0)
            {
                result.Append(elements[i]).Append('/');
            }
        }

        return result.ToString();
    }

    /// <summary>The element before the last one, or "" for a path of one element.</summary>
    public static string GetDirectoryName(string directoryPath)
    {
        ArgumentNullException.ThrowIfNull(directoryPath);
        var elements = directoryPath.Split('/');
        return elements.Length >= 2 ? elements[^2] : string.Empty;
    }
}
