using System.Numerics;
using Broadside.Localization;
using Broadside.Platform;

namespace Broadside.Scenes;

/// <summary>Shorthands for laying out screens in canvas units (1280x720 reference, y up).</summary>
public static class UiKit
{
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0),
        BottomRight = new(1, 0), Center = new(0.5f, 0.5f), TopCenter = new(0.5f, 1), BottomCenter = new(0.5f, 0);

    public static GameObject Canvas(Runtime rt, string name = "Canvas", int order = 0)
    {
        var go = rt.CreateObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        // Screens are laid out for 16:9; on a wider or squarer window the whole layout still fits, so
        // panels in the middle never run into the rows anchored at the top and bottom.
        go.AddComponent<CanvasScaler>().expand = true;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>A rectangle anchored at one point of its parent, placed by its pivot (the same point unless given).</summary>
    public static GameObject Rect(Runtime rt, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = rt.CreateObject(name, parent.transform);
        var r = go.AddComponent<RectTransform>();
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = pivot ?? anchor;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return go;
    }

    public static Image Image(GameObject go, Color col, float roundness = 0, Sprite? sprite = null)
    {
        var img = go.AddComponent<Image>();
        img.color = col;
        img.roundness = roundness;
        img.sprite = sprite;
        return img;
    }

    public static Text Text(GameObject go, string text, float size, Color col, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = col;
        t.alignment = align;
        return t;
    }

    /// <summary>A text from the string table: it shows the key's text and follows the language.</summary>
    public static Text Text(GameObject go, TextKey key, float size, Color col, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Text(go, "", size, col, align);
        t.SetEntry(key.Name, go.Runtime.Strings[key]);
        return t;
    }

    /// <summary>A big rounded button labelled from the string table; the handler runs on click.</summary>
    public static Button Button(Runtime rt, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        TextKey label, Color col, Action onClick, float fontSize = 34)
    {
        var (b, t) = MakeButton(rt, name, parent, anchor, pos, size, rt.Strings[label], col, onClick, fontSize);
        t?.SetEntry(label.Name, t.text);
        return b;
    }

    /// <summary>A big rounded button with a label; the handler runs on click.</summary>
    public static Button Button(Runtime rt, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        string label, Color col, Action onClick, float fontSize = 34)
        => MakeButton(rt, name, parent, anchor, pos, size, label, col, onClick, fontSize).button;

    private static (Button button, Text? label) MakeButton(Runtime rt, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        string label, Color col, Action onClick, float fontSize)
    {
        var go = Rect(rt, name, parent, anchor, pos, size);
        var img = Image(go, col, 0.35f);
        img.outline = Color.Hex(0xffffff, 0.55f);
        var b = go.AddComponent<Button>();
        b.onClick.Add(onClick);
        Text? text = null;
        if (label.Length > 0) text = Text(Rect(rt, "Text", go, Center, Vector2.Zero, size), label, fontSize, Color.White);
        return (b, text);
    }

    public static AudioSource Sound(Runtime rt, string name, string clip, float volume = 0.8f)
    {
        var go = rt.CreateObject(name);
        var a = go.AddComponent<AudioSource>();
        a.clip = new AudioClip(clip);
        a.volume = volume;
        return a;
    }
}
