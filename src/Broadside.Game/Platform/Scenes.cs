namespace Broadside.Platform;

/// <summary>Scenes registered by name with the builder that creates their objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Runtime>> builders = new(StringComparer.Ordinal);
    public void Register(string name, Action<Runtime> builder) => builders[name] = builder;
    public bool Has(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;
    internal void Build(string name, Runtime rt) => builders[name](rt);
}
