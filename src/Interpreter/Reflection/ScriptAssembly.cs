using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using Interpreter.Loading;

namespace Interpreter.Reflection;

/// <summary>
/// The Assembly of an interpreted module (typeof(X).Assembly, Assembly.GetExecutingAssembly() in
/// interpreted code): its types are the module's interpreted types, for registries that scan them.
/// </summary>
internal sealed class ScriptAssembly : Assembly
{
    private static readonly ConditionalWeakTable<ScriptModule, ScriptAssembly> assemblies = new();
    private readonly ScriptModule module;

    private ScriptAssembly(ScriptModule module) => this.module = module;

    public static ScriptAssembly Of(ScriptModule module) => assemblies.GetValue(module, m => new ScriptAssembly(m));

    public override AssemblyName GetName() => module.Reader.GetAssemblyDefinition().GetAssemblyName();
    public override string FullName => GetName().FullName;
    public override string Location => "";
    public override bool IsDynamic => false;

    public override Type[] GetTypes() =>
        [.. module.Definitions.Where(h => module.DefinitionName(h) != "<Module>").Select(h => (Type)module.GetScriptType(h, []).RuntimeType)];

    public override Type[] GetExportedTypes() => [.. GetTypes().Where(t => t.IsVisible)];

    public override Type? GetType(string name) => GetType(name, false, false);
    public override Type? GetType(string name, bool throwOnError) => GetType(name, throwOnError, false);

    public override Type? GetType(string name, bool throwOnError, bool ignoreCase)
    {
        var found = ignoreCase
            ? module.Definitions.Where(h => string.Equals(module.DefinitionName(h), name, StringComparison.OrdinalIgnoreCase)).Select(h => (TypeDefinitionHandle?)h).FirstOrDefault()
            : module.FindDefinition(name);
        if (found is { } h) return module.GetScriptType(h, []).RuntimeType;
        return throwOnError ? throw new TypeLoadException($"Could not load type '{name}' from assembly '{FullName}'.") : null;
    }

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(module, EntityHandle.AssemblyDefinition, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(module, EntityHandle.AssemblyDefinition, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
    public override string ToString() => FullName;
}
