namespace Broadside.Localization;

/// <summary>The name of one entry of the string tables.</summary>
public readonly record struct TextKey(string Name)
{
    public override string ToString() => Name;
}
