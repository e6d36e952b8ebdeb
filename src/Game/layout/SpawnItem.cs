using Sandbox.Engine;

namespace Sandbox.Game.Layout;

/// <summary>The root component of every placed or held item.</summary>
public abstract class SpawnItem : Component
{
    [Serialized] protected SpawnItemSO? _spawnItemSO;

    /// <summary>Left out of the save file (held guns).</summary>
    public bool DontSave { get; set; }

    /// <summary>The layout the item belongs to, or null (a gun in a hand, a template).</summary>
    public MapLayout? Layout { get; internal set; }

    /// <summary>The item's handle in its layout.</summary>
    public ItemHandle Handle { get; internal set; }

    public SpawnItemSO? ItemSO => _spawnItemSO;

    /// <summary>Held in place: its body is kinematic and it shows a cool tint. Saved with the layout.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>The tint a frozen item's surfaces are multiplied by.</summary>
    public static readonly Color FrozenTint = new(0.55f, 0.8f, 1.5f);

    // The body's own kinematic flag from before the freeze, given back when it thaws.
    private bool _wasKinematic;

    // The surfaces' own tints, taken the first time anything tints the item; every look is worked out from them, so
    // a freeze, a highlight, or two guns lighting the same item one after the other never leave a colour behind.
    private readonly List<MeshRenderer> _tinted = new();
    private readonly List<Color> _ownTints = new();
    private Color? _highlight;
    private object? _highlighter;

    /// <summary>Whether the hand and freezing act on this item: a loose object with a body, not a character or a gun in a hand.</summary>
    public bool CanHold => !DontSave && !IsCharacter && GetComponent<RigidBody>() != null;

    /// <summary>True for items that live and fight: they walk, they are not carried or frozen.</summary>
    public virtual bool IsCharacter => false;

    /// <summary>What the player changed about this item (its settings panel); <see cref="ItemSettings.Default"/> when nothing.</summary>
    public ItemSettings Settings { get; private set; } = ItemSettings.Default;

    // The body's own figures, taken before the first setting changed them, so a setting put back gives them back.
    private (float Mass, float Friction, float Restitution)? _ownBody;

    /// <summary>
    /// Gives the item <paramref name="settings"/> (already in range): its body's mass, friction and bounce, whether the
    /// player walks through it; a mob takes its own parts on top. Parts left null go back to the item's own.
    /// </summary>
    public void ApplySettings(ItemSettings settings)
    {
        Settings = settings;
        if (GetComponent<RigidBody>() is { } body)
        {
            _ownBody ??= (body.Mass, body.Friction, body.Restitution);
            var own = _ownBody.Value;
            body.Mass = settings.Mass ?? own.Mass;
            body.Friction = settings.Friction ?? own.Friction;
            body.Restitution = settings.Bounciness ?? own.Restitution;
            body.CharactersPassThrough = settings.NoPlayerCollide;
            body.WakeUp();
        }
        OnSettings(settings);
    }

    // A tint its settings give the item (a mob put on another side shows that side's colour over its own).
    private Color? _settingsTint;

    /// <summary>Tints the item for its settings, on top of its own look (null takes the tint off).</summary>
    protected void SetSettingsTint(Color? tint)
    {
        if (tint == _settingsTint) return;
        _settingsTint = tint;
        ApplyTints();
    }

    /// <summary>What an item of a kind takes from its settings beyond its body's (a mob's side, health, sight and gun).</summary>
    protected virtual void OnSettings(ItemSettings settings) { }

    /// <summary>Selected by the select tool: it glows until it is not.</summary>
    public bool IsSelected { get; private set; }

    /// <summary>The tint a selected item's surfaces are multiplied by.</summary>
    public static readonly Color SelectedTint = new(1.35f, 1.25f, 0.55f);

    /// <summary>Lights the item as selected, or not.</summary>
    public void SetSelected(bool selected)
    {
        if (selected == IsSelected) return;
        IsSelected = selected;
        ApplyTints();
    }

    /// <summary>Called when the item comes back from a record (a save, an undo) rather than from the spawn gun.</summary>
    protected internal virtual void OnReturned() { }

    /// <summary>Freezes or thaws the item; false when it cannot be frozen or already is as asked.</summary>
    public bool SetFrozen(bool frozen)
    {
        if (frozen == IsFrozen || (frozen && !CanHold)) return false;
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            if (frozen)
            {
                _wasKinematic = body.IsKinematic;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            else
            {
                body.IsKinematic = _wasKinematic;
                body.WakeUp();
            }
        }
        IsFrozen = frozen;
        ApplyTints();
        return true;
    }

    /// <summary>
    /// Lights the item with <paramref name="tint"/> on top of its own look for <paramref name="by"/>, or takes that light
    /// off (null). Only whoever lit it last can take the light off: a gun on its way out must not unlight the item its
    /// successor has just lit.
    /// </summary>
    public void SetHighlight(object by, Color? tint)
    {
        if (tint is null && !ReferenceEquals(by, _highlighter)) return;
        _highlighter = tint is null ? null : by;
        if (tint == _highlight) return;
        _highlight = tint;
        ApplyTints();
    }

    private void ApplyTints()
    {
        if (_tinted.Count == 0)
            foreach (var r in GetComponentsInChildren<MeshRenderer>())
            {
                _tinted.Add(r);
                _ownTints.Add(r.Tint);
            }
        var factor = (IsFrozen ? FrozenTint : Color.White) * (IsSelected ? SelectedTint : Color.White) * (_settingsTint ?? Color.White)
            * (_highlight ?? Color.White);
        for (int i = 0; i < _tinted.Count; i++)
            if (_tinted[i] != null) _tinted[i].Tint = _ownTints[i] * factor;
    }

    public virtual void Init(InitData initData) => _spawnItemSO = initData.ItemSO;

    // Something other than the layout ended the item (a fall out of the world, a mob's end): the layout lets it go.
    protected override void OnDestroy() => Layout?.Left(this);
}

/// <summary>A physics prop: an object that only looks and collides.</summary>
public class PhysItem : SpawnItem
{
    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        Transform.Position = initData.InitPos;
        Transform.Rotation = initData.InitRotation;
    }
}
