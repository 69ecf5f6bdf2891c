using System.Text;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering.Assets;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>Content that the build computes rather than copies: light probes and sky cubemaps from bake descriptions.</summary>
public static class ContentBake
{
    /// <summary>The bytes to store for an asset: baked where its type and file ask for it, else unchanged.</summary>
    /// <exception cref="PackageDefinitionException">A bake description that cannot be baked.</exception>
    public static byte[] Apply(string type, byte[] source, string location)
    {
        if (type is not (AssetTypes.LightProbes or AssetTypes.Cubemap))
        {
            return source;
        }

        var json = Encoding.UTF8.GetString(source);
        if (!LightProbesAsset.IsBakeDescription(json))
        {
            return source;
        }

        try
        {
            return type == AssetTypes.LightProbes
                ? Encoding.UTF8.GetBytes(LightProbesAsset.Bake(json))
                : LightProbesAsset.BakeSkyCubemap(json);
        }
        catch (InvalidDataException e)
        {
            throw new PackageDefinitionException(type + " '" + location + "' cannot be baked: " + e.Message, e);
        }
    }
}
