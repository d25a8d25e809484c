using System.Numerics;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>The floating bar over a ship: name, hit points, reload and slowed status.</summary>
public sealed class InfoBar : Behaviour
{
    public GameObject? hp;
    public GameObject? atkDelay;
    public GameObject? t_hp1, t_hp2;
    public GameObject? t_name1, t_name2;
    public GameObject? hpSprite;
    public GameObject? slowIco;
    internal float MaxHp;
    internal bool Bot;
    internal float coef;
    internal float atkDelayCoef;
    internal float atkDelayScl;
    internal float atkDelayTime;
    internal GameObject? parnt;

    public void SetHp(float maxHp, float curHp) { }
    public void setNick(string str) { }
    public string RandomNickname() => "";
    public void SetAttackDelay(float Delays) { }
}

/// <summary>Lies under the player's ship and points at its target.</summary>
public sealed class EnemyArrow : Behaviour
{
    internal GameObject? heroObj;
}

/// <summary>The follow camera.</summary>
public sealed class CameraMovement : Behaviour
{
    public float speed;
    public GameObject? hero;
    internal float view;
    internal bool doview;
    internal float correct;

    public void SetFieldView(Vector2 vec) { }
}

/// <summary>Follows the position of its former parent.</summary>
public sealed class PosToPos : Behaviour
{
    internal GameObject? prt;
}

/// <summary>Removes its object when its great-grandparent is gone.</summary>
public sealed class DelParentNull : Behaviour
{
    public GameObject? prn;
}
