namespace Broadside.Platform;

/// <summary>What a player can put on a key or a gamepad button of their own choice.</summary>
public enum BoundAction
{
    SteerUp, SteerDown, SteerLeft, SteerRight,
    Fire, AutoFire, Pause,
    Card1, Card2, Card3,
    Overlay, Screenshot, Fullscreen,
}
