using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace Broadside.Desktop.Run;

/// <summary>
/// Compiles the methods of an assembly before their first call. The methods are walked in the
/// assembly's own metadata and reached by token, so no reflection object is made for each one: those
/// stay cached for the life of the program and, promoted to the oldest generation in play, brought
/// on a full collection there.
/// </summary>
public static class AheadCompiler
{
    /// <summary>Compiles every method with a body that needs no type arguments; returns how many were compiled.</summary>
    public static unsafe int Compile(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return 0;
        var reader = new MetadataReader(blob, length);
        var module = assembly.ManifestModule.ModuleHandle;
        int compiled = 0;
        foreach (var typeHandle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(typeHandle);
            // A nested type of a generic type carries its parameters too.
            if (type.GetGenericParameters().Count > 0) continue;
            foreach (var methodHandle in type.GetMethods())
            {
                var method = reader.GetMethodDefinition(methodHandle);
                // Abstract, extern and runtime-made methods have no body to compile.
                if (method.RelativeVirtualAddress == 0 || method.GetGenericParameters().Count > 0) continue;
                if ((method.ImplAttributes & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(module.ResolveMethodHandle(MetadataTokens.GetToken(methodHandle)));
                    compiled++;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException
                    or TypeLoadException or BadImageFormatException or MissingMethodException or FileNotFoundException) { }
            }
        }
        return compiled;
    }
}
