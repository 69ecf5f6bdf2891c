using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tavrin.Engine.HotUpdate;

/// <summary>The identity read from the bytes of an assembly file, without loading it.</summary>
internal readonly record struct AssemblyImage(string Name, Guid Mvid)
{
    /// <summary>Reads the assembly name and module id; false when the bytes are not an assembly image.</summary>
    public static bool TryRead(byte[] bytes, out AssemblyImage image, out string error)
    {
        image = default;
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
            {
                error = "the image has no metadata";
                return false;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                error = "the image is a module, not an assembly";
                return false;
            }

            var name = reader.GetString(reader.GetAssemblyDefinition().Name);
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            image = new AssemblyImage(name, mvid);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
}
