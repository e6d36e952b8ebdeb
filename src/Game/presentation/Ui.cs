using Sandbox.Game.Frame;

namespace Sandbox.Game.Presentation;

/// <summary>
/// The screens' shared look and builders on a 1920 x 1080 canvas: dark glass panels with rounded corners,
/// one accent colour per action, white bold labels, procedurally drawn icons and small key chips for
/// desktop players.
/// </summary>
public static class Ui
{
    public static readonly Color Accent = Color.FromHex("#4C9EFF");
    public static readonly Color Danger = Color.FromHex("#F0566A");
    public static readonly Color Good = Color.FromHex("#34C98A");
    public static readonly Color Amber = Color.FromHex("#F2A03D");
    public static readonly Color Violet = Color.FromHex("#9B7BFF");
    public static readonly Color Gold = Color.FromHex("#FFD84D");
    public static readonly Color TextMain = new(0.96f, 0.97f, 0.99f);
    public static readonly Color TextMuted = new(0.66f, 0.71f, 0.79f);
    public static readonly Color PanelFill = new(0.095f, 0.11f, 0.15f, 0.98f);
    public static readonly Color Card = new(1, 1, 1, 0.055f);
    public static readonly Color Glass = new(0.07f, 0.09f, 0.13f, 0.62f);
    public static readonly Color Secondary = new(1, 1, 1, 0.1f);
    public static readonly Color Shade = new(0.02f, 0.03f, 0.05f, 0.62f);

    private static readonly ApproximateTextMeasurer Measure = new();

    // ------------------------------------------------------------------ objects

    /// <summary>A root canvas (drawn in <paramref name="sortOrder"/>), optionally under a manager's object so that it finds the controls.</summary>
    public static SceneObject CanvasObject(Host host, string name, int sortOrder, Transform? parent = null)
    {
        var o = host.CreateObject(name, parent);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<RectTransform>();
        return o;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = parent.Host.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// A scrolling list of one column filling <paramref name="parent"/> but for its margins; its rows go under the
    /// returned content, each <paramref name="rowHeight"/> tall and as wide as the list.
    /// </summary>
    public static (ScrollArea View, SceneObject Content) ScrollList(SceneObject parent, float left, float top, float right, float bottom,
        float rowWidth, float rowHeight, float spacing, float padding)
    {
        var viewObject = Child(parent, "List");
        viewObject.RectTransform().Stretch(left, top, right, bottom);
        var view = viewObject.AddComponent<ScrollArea>();
        var content = Child(viewObject, "Content");
        var grid = content.AddComponent<GridLayout>();
        var rt = grid.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 100);
        grid.Columns = 1;
        grid.FillWidth = true;
        grid.CellSize = new Vector2(rowWidth, rowHeight);
        grid.Spacing = new Vector2(0, spacing);
        grid.Padding = padding;
        view.Content = rt;
        return (view, content);
    }

    public static Text Label(SceneObject parent, string name, string value, float size, Color color, TextAlign align = TextAlign.Center, FontStyle style = FontStyle.Regular)
    {
        var t = Child(parent, name).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.Style = style;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A coloured rectangle; it stops the pointer, so decorations turn <see cref="Graphic.RaycastTarget"/> off.</summary>
    public static Image Box(SceneObject parent, string name, Color color, float radius = 18f)
    {
        var img = Child(parent, name).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A picture that lets the pointer through.</summary>
    public static Image Picture(SceneObject parent, string name, Sprite sprite, Color tint)
    {
        var img = Child(parent, name).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = tint;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A window in the panel colour, opaque enough that the view behind does not distract.</summary>
    public static Panel Panel(SceneObject parent, string name)
    {
        var p = Child(parent, name).AddComponent<Panel>();
        p.Color = PanelFill;
        p.CornerRadius = 30f;
        p.Shadow = 18f;
        p.OutlineWidth = 2f;
        p.OutlineColor = new Color(1, 1, 1, 0.09f);
        return p;
    }

    /// <summary>
    /// A modal window: a full-screen object (returned, it is the object to show and hide, through its
    /// <see cref="Window"/>) holding a dimmed backdrop that catches the pointer and a centred panel of
    /// <paramref name="size"/> that grows in when the window opens.
    /// </summary>
    public static SceneObject Modal(SceneObject parent, string name, Vector2 size, out Panel panel)
    {
        var root = Child(parent, name);
        root.RectTransform().Stretch();
        var shade = Box(root, "Backdrop", Shade, 0);
        shade.RectTransform.Stretch();
        panel = Panel(root, "Window");
        panel.At(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        AddWindow(root, "Window", shade.SceneObject);
        return root;
    }

    /// <summary>
    /// Makes <paramref name="root"/> a <see cref="Window"/> whose panel at <paramref name="panelPath"/> grows in
    /// on opening, over <paramref name="backdrop"/> when given. Its sounds are the scene's, set once it is built.
    /// </summary>
    public static Window AddWindow(SceneObject root, string panelPath, SceneObject? backdrop)
    {
        var anim = root.AddComponent<Animator>();
        anim.Controller = Window.ShowController(panelPath);
        anim.UnscaledTime = true;
        var window = root.AddComponent<Window>();
        window.Anim = anim;
        window.FadeObj = backdrop;
        return window;
    }

    /// <summary>Gives every window under the scene the scene's opening and closing sounds.</summary>
    public static void WindowSounds(Host host, SoundDirector? sounds)
    {
        if (sounds is null) return;
        // The director gathers its sounds when it is created, after the screens are built: look under it directly.
        SoundManager? Named(string name) =>
            sounds.GetComponentsInChildren<SoundManager>().FirstOrDefault(m => string.Equals(m.SceneObject.Name, name, StringComparison.Ordinal));
        var show = Named(SoundNames.WindowShow);
        var hide = Named(SoundNames.WindowHide);
        foreach (var w in host.FindObjectsOfType<Window>())
        {
            w.SoundShow ??= show;
            w.SoundHide ??= hide;
        }
    }

    /// <summary>A window's title, with an icon in an accent disc before it when given.</summary>
    public static Text Heading(SceneObject panel, string title, Sprite? icon, Color accent, float top = -58, float size = 50)
    {
        var text = Label(panel, "Title", title, size, TextMain, TextAlign.Center, FontStyle.Bold);
        text.At(new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(900, size * 1.3f));
        if (icon is null) return text;
        float w = Measure.MeasureWidth(title, size, FontStyle.Bold);
        var disc = Box(panel, "TitleIcon", accent.WithAlpha(0.2f), 32);
        disc.RaycastTarget = false;
        disc.At(new Vector2(0.5f, 1), new Vector2(-w / 2 - 52, top), new Vector2(64, 64));
        Picture(disc.SceneObject, "Glyph", icon, accent).RectTransform.Stretch(12, 12, 12, 12);
        text.RectTransform.AnchoredPosition += new Vector2(30, 0);
        disc.RectTransform.AnchoredPosition += new Vector2(30, 0);
        return text;
    }

    /// <summary>Plain explanatory text under a heading.</summary>
    public static Text Body(SceneObject panel, string value, float top, float width, float size = 30)
    {
        var t = Label(panel, "Body", value, size, TextMuted);
        t.At(new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(width, size * 2.6f));
        t.VerticalAlign = TextVerticalAlign.Top;
        return t;
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>A rounded button with a label (and an icon before it when given), wired to <paramref name="handler"/> on click.</summary>
    /// <summary>
    /// A closed question in a modal window: <paramref name="title"/>, a line of <paramref name="body"/>, a way back and a
    /// way on. Esc goes back. The window starts hidden; showing it is the caller's.
    /// </summary>
    public static SceneObject Confirm(SceneObject canvas, string name, string title, string body, Sprite icon,
        string back, Action onBack, string yes, Action onYes) =>
        Confirm(canvas, name, title, body, icon, back, onBack, yes, onYes, out _);

    /// <inheritdoc cref="Confirm(SceneObject, string, string, string, Sprite, string, Action, string, Action)"/>
    /// <param name="bodyText">The body's text, for a question whose words follow the game's state.</param>
    public static SceneObject Confirm(SceneObject canvas, string name, string title, string body, Sprite icon,
        string back, Action onBack, string yes, Action onYes, out Text bodyText)
    {
        var modal = Modal(canvas, name, new Vector2(800, 430), out var panel);
        var window = panel.SceneObject;
        Heading(window, title, icon, Danger);
        bodyText = Body(window, body, -124, 680);
        Button(window, back, back, Secondary, onBack, 36).At(new Vector2(0.5f, 0), new Vector2(-175, 90), new Vector2(320, 100));
        Button(window, yes, yes, Danger, onYes, 36, icon).At(new Vector2(0.5f, 0), new Vector2(175, 90), new Vector2(320, 100));
        panel.CloseOnEscape = true;
        panel.Closing += onBack;
        modal.SetActive(false);
        return modal;
    }

    public static Button Button(SceneObject parent, string name, string label, Color color, Action handler, float fontSize = 34f, Sprite? icon = null)
    {
        var b = Plate(parent, name, color, label, fontSize, icon);
        b.WireClick(handler);
        return b;
    }

    /// <summary>A button that acts while held: press and release handlers.</summary>
    public static Button HoldButton(SceneObject parent, string name, string label, Color color, Action press, Action release, float fontSize = 34f)
    {
        var b = Plate(parent, name, color, label, fontSize, null);
        b.WirePress(press, release);
        return b;
    }

    private static Button Plate(SceneObject parent, string name, Color color, string label, float fontSize, Sprite? icon)
    {
        var img = Box(parent, name, color, 22f);
        img.Shadow = color.A > 0.5f ? 8f : 0f;
        img.OutlineWidth = 2f;
        img.OutlineColor = new Color(1, 1, 1, color.A > 0.5f ? 0.16f : 0.1f);
        var b = Pressable(img);
        var t = Label(img.SceneObject, "Label", label, fontSize, TextMain, TextAlign.Center, FontStyle.Bold);
        t.Wrap = false;
        t.ShrinkToFit = true;
        t.RectTransform.Stretch(16, 0, 16, 0);
        if (icon is not null)
        {
            // Icon and label centred together as one group.
            float w = Measure.MeasureWidth(label, fontSize, FontStyle.Bold) + 8;
            float s = fontSize * 1.05f, gap = 14, start = -(s + gap + w) / 2;
            Picture(img.SceneObject, "Icon", icon, TextMain).At(new Vector2(0.5f, 0.5f), new Vector2(start + s / 2, 0), new Vector2(s, s));
            t.At(new Vector2(0.5f, 0.5f), new Vector2(start + s + gap + w / 2, 0), new Vector2(w + 16, fontSize * 1.4f));
        }
        return b;
    }

    /// <summary>
    /// A round button over the 3D view: a tinted glass disc with a white icon and a short caption, for the
    /// thumbs on a touch screen. <paramref name="position"/> is the disc's centre from <paramref name="anchor"/>.
    /// </summary>
    public static Button RoundButton(SceneObject parent, string name, string caption, Sprite icon, Color color, Vector2 anchor, Vector2 position, float diameter)
    {
        var disc = Box(parent, name, color.WithAlpha(0.78f), diameter / 2);
        disc.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(diameter, diameter));
        disc.Shadow = 10f;
        disc.OutlineWidth = 3f;
        disc.OutlineColor = new Color(1, 1, 1, 0.38f);
        var b = Pressable(disc);
        float iconSize = diameter * 0.4f;
        Picture(disc.SceneObject, "Icon", icon, TextMain).At(new Vector2(0.5f, 0.5f), new Vector2(0, diameter * 0.09f), new Vector2(iconSize, iconSize));
        var label = Label(disc.SceneObject, "Label", caption, MathF.Max(22, diameter * 0.13f), TextMain, TextAlign.Center, FontStyle.Bold);
        label.At(new Vector2(0.5f, 0.5f), new Vector2(0, -diameter * 0.24f), new Vector2(diameter * 0.8f, diameter * 0.18f));
        label.Wrap = false;
        label.ShrinkToFit = true;
        return b;
    }

    /// <summary>A square glass tile with an icon over its caption, for the bars along the top edge.</summary>
    public static Button Tile(SceneObject parent, string name, string caption, Sprite icon, Color tint, Vector2 anchor, Vector2 position, float size = 124)
    {
        var plate = Box(parent, name, tint, 26);
        plate.RectTransform.Place(anchor, position, new Vector2(size, size));
        plate.Shadow = 6f;
        plate.OutlineWidth = 2f;
        plate.OutlineColor = new Color(1, 1, 1, 0.2f);
        var b = Pressable(plate);
        float iconSize = size * 0.42f;
        Picture(plate.SceneObject, "Icon", icon, TextMain).At(new Vector2(0.5f, 1), new Vector2(0, -size * 0.14f), new Vector2(iconSize, iconSize));
        var label = Label(plate.SceneObject, "Label", caption, 23, TextMain, TextAlign.Center, FontStyle.Bold);
        label.At(new Vector2(0.5f, 0), new Vector2(0, size * 0.1f), new Vector2(size - 12, 30));
        label.Wrap = false;
        label.ShrinkToFit = true;
        return b;
    }

    /// <summary>A button on <paramref name="plate"/> that squeezes and clicks when pressed.</summary>
    public static Button Pressable(Image plate)
    {
        var b = plate.SceneObject.AddComponent<Button>();
        b.Target = plate;
        var anim = plate.SceneObject.AddComponent<ButtonPressAnim>();
        b.OnClick += anim.Press;
        return b;
    }

    private const float KeyHintSize = 22;

    /// <summary>A small key chip ("Space", "Esc") on a control, so desktop players see the shortcut.</summary>
    public static Image KeyHint(SceneObject control, string keys, Vector2 anchor, Vector2 offset = default)
    {
        var chip = Box(control, "KeyHint", new Color(0.05f, 0.06f, 0.09f, 0.86f), 9);
        chip.RaycastTarget = false;
        chip.OutlineWidth = 1.5f;
        chip.OutlineColor = new Color(1, 1, 1, 0.3f);
        chip.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), offset, new Vector2(KeyHintWidth(keys), 34));
        var t = Label(chip.SceneObject, "Keys", keys, KeyHintSize, new Color(0.9f, 0.92f, 0.96f), TextAlign.Center, FontStyle.Bold);
        t.Wrap = false;
        t.RectTransform.Stretch();
        return chip;
    }

    /// <summary>
    /// A key chip that names the player's keys as <paramref name="keys"/> reads them from the bindings, and follows
    /// them when they are rebound.
    /// </summary>
    public static Image KeyHint(SceneObject control, Func<Keymap, string> keys, Vector2 anchor, Vector2 offset = default)
    {
        var chip = KeyHint(control, "", anchor, offset);
        var label = chip.SceneObject.AddComponent<KeyLabel>();
        label._Chip = chip;
        label._Text = chip.SceneObject.GetComponentInChildren<Text>();
        label.Compose = keys;
        return chip;
    }

    /// <summary>How wide a key chip is for <paramref name="keys"/>.</summary>
    public static float KeyHintWidth(string keys) => MathF.Max(34, Measure.MeasureWidth(keys, KeyHintSize, FontStyle.Bold) + 20);

    // ------------------------------------------------------------------ layout helpers

    /// <summary>The object's rectangle transform.</summary>
    public static RectTransform RectTransform(this SceneObject o) =>
        o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{o.Name}' is not an interface element");

    public static T At<T>(this T e, Vector2 anchor, Vector2 position, Vector2 size) where T : UiElement
    {
        e.RectTransform.Place(anchor, position, size);
        return e;
    }
}

/// <summary>
/// Shows a control's on or off look from a condition read every frame (the shown tab, the selected item,
/// the gun in hand), so the look is right whoever changed the state.
/// </summary>
public sealed class StateLook : UiElement
{
    public Func<bool>? IsOn;
    public Image? Target;
    public Color OnColor = Ui.Accent;
    public Color OffColor = Ui.Secondary;
    public Text? Label;
    public Color LabelOn = Ui.TextMain;
    public Color LabelOff = Ui.TextMuted;
    public Color? OutlineOn;
    public Color? OutlineOff;

    protected override void RefreshVisuals()
    {
        if (IsOn is null) return;
        bool on = IsOn();
        if (Target is not null)
        {
            Target.Color = on ? OnColor : OffColor;
            if ((on ? OutlineOn : OutlineOff) is { } outline) Target.OutlineColor = outline;
        }
        if (Label is not null) Label.Color = on ? LabelOn : LabelOff;
    }
}
