using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>The player's loadout from the stored stat levels of the selected hull.</summary>
public sealed class SetShipSettings : Behaviour { }

/// <summary>A bot's loadout derived from the player's ship and the matches played.</summary>
public sealed class SetShipSettingsBot : Behaviour { }

/// <summary>The harmless tutorial ship.</summary>
public sealed class SetShipSettingsTutorial : Behaviour { }

/// <summary>On the root of each hull model: its mounts, maxima, icon and price.</summary>
public sealed class OnModelShip : Behaviour
{
    public int maxCannons;
    public int maxCnippel;
    public int maxBackMine;
    public Sprite? Icon;
    public int Price;
    public GameObject? CannonsPos;
    public Transform? Capitan;
    public Transform? cnippelCannon, cnippelCannon2, cnippelCannon3, cnippelCannon4, cnippelCannon5;
    public Transform? mineCannon, mineCannon2, mineCannon3, mineCannon4, mineCannon5;
    public Transform? c1, c2, c3, c4, c5, c6, c7, c8, c9, c10;

    public void SetCannonsPos() { }
}
