using Broadside.Platform;

namespace Broadside.SceneUtils;

/// <summary>Shop data of a captain figure: icon and price.</summary>
public sealed class CharacterIcon : Behaviour
{
    public Sprite? Icon;
    public int Price;
}
