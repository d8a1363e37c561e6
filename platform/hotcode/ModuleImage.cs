using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Orvel.HotCode;

/// <summary>Reads and validates managed module images without loading them into the process.</summary>
public static class ModuleImage
{
    /// <summary>Reads the identity of a module image.</summary>
    /// <exception cref="InvalidModuleImageException">The bytes are not a managed module image.</exception>
    public static ModuleIdentity ReadIdentity(ReadOnlySpan<byte> image)
    {
        if (image.IsEmpty)
        {
            throw new InvalidModuleImageException("The module image is empty.");
        }

        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                throw new InvalidModuleImageException("The image has no managed metadata.");
            }
            // A file cut short may still hold whole metadata (precompiled code follows it); it is no module image.
            foreach (var section in pe.PEHeaders.SectionHeaders)
            {
                if ((long)section.PointerToRawData + section.SizeOfRawData > image.Length)
                {
                    throw new InvalidModuleImageException("The module image is cut short.");
                }
            }

            MetadataReader md = pe.GetMetadataReader();
            ModuleDefinition module = md.GetModuleDefinition();
            Guid mvid = md.GetGuid(module.Mvid);
            if (md.IsAssembly)
            {
                AssemblyDefinition assembly = md.GetAssemblyDefinition();
                return new ModuleIdentity(md.GetString(assembly.Name), assembly.Version, mvid, ModuleKind.Assembly);
            }

            string moduleName = Path.GetFileNameWithoutExtension(md.GetString(module.Name));
            return new ModuleIdentity(moduleName, new Version(0, 0, 0, 0), mvid, ModuleKind.Module);
        }
        catch (InvalidModuleImageException)
        {
            throw;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            // PEReader reports truncated or malformed images through several exception types.
            throw new InvalidModuleImageException("The image is not a valid module image.", ex);
        }
    }

    /// <summary>Reads the identity of a module image, or returns false when the bytes are not one.</summary>
    public static bool TryReadIdentity(ReadOnlySpan<byte> image, out ModuleIdentity? identity)
    {
        try
        {
            identity = ReadIdentity(image);
            return true;
        }
        catch (InvalidModuleImageException)
        {
            identity = null;
            return false;
        }
    }
}
