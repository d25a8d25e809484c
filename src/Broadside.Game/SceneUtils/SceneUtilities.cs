using System.Numerics;
using Broadside.Platform;

namespace Broadside.SceneUtils;

/// <summary>Turns its object about its own axes, <see cref="RotVector3"/> degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 RotVector3;

    protected override void Update()
    {
        var d = RotVector3 * Time.deltaTime;
        transform.localRotation *= MathUtil.Euler(d.X, d.Y, d.Z);
    }
}

/// <summary>Grows its tiled sprite by one unit of height a second, for as long as it lives.</summary>
public sealed class TileMove : Behaviour
{
    [NonCopied] private SpriteRenderer? sprite;

    protected override void Update()
    {
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.size += new Vector2(0f, Time.deltaTime);
    }
}

/// <summary>Turns "*" and a written backslash-n of its UI text into line breaks on its first frame, then goes.</summary>
public sealed class newLineText : Behaviour
{
    protected override void Start()
    {
        var t = GetComponent<Text>();
        if (t != null) t.text = LineBreaks(t.text);
        Destroy(this);
    }

    /// <summary>Every "*" and every backslash followed by the letter n becomes a line break.</summary>
    public static string LineBreaks(string s) => (s ?? "").Replace("\\n", "\n", StringComparison.Ordinal).Replace('*', '\n');
}

/// <summary>Hides its object's mesh at creation; the object stays in the scene.</summary>
public sealed class removeRender : Behaviour
{
    protected override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.enabled = false;
    }
}

/// <summary>Gives its object's mesh or 3D text the draw order <see cref="Order"/> (0 stands for 600).</summary>
public sealed class OnTextLayer : Behaviour
{
    public int Order;

    protected override void Awake()
    {
        if (Order == 0) Order = 600;
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.sortingOrder = Order;
        var t = GetComponent<TextMesh>();
        if (t != null) t.sortingOrder = Order;
    }
}

/// <summary>
/// Puts the text for the device's language into its object's UI text (<see cref="canvass"/>) or 3D text;
/// languages without a text keep the text the object was made with.
/// </summary>
public sealed class translateLanguages : Behaviour
{
    public string rus = "";
    public string Oman = "";
    public string France = "";
    public string Vietnam = "";
    public string Brazil = "";
    public bool canvass;

    protected override void Awake()
    {
        // With English chosen the string table speaks; these translations stand in for Chinese only.
        if (Strings.Language == Localization.Language.English) return;
        string picked = Runtime.Device.SystemLanguage switch
        {
            "Russian" => rus,
            "Arabic" => Oman,
            "French" => France,
            "Vietnamese" => Vietnam,
            "Portuguese" => Brazil,
            _ => "",
        };
        if (string.IsNullOrEmpty(picked)) return;
        string text = newLineText.LineBreaks(picked);
        if (canvass)
        {
            var t = GetComponent<Text>();
            if (t != null) t.text = text;
            else Log.Debug($"translateLanguages on '{name}': no UI text");
        }
        else
        {
            var t = GetComponent<TextMesh>();
            if (t != null) t.text = text;
            else Log.Debug($"translateLanguages on '{name}': no 3D text");
        }
    }
}
