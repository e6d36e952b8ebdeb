using Sandbox.Game.Persistence;

namespace Sandbox.Game.Presentation;

/// <summary>
/// The save's two notices over the view, read from the save manager's state. One stays while the map's saves fail:
/// why, in the player's words, and that the last saved layout is kept; it goes when a save works again. The other
/// comes on entering a map whose save could not be used: where the file was kept, and whether the backup brought the
/// layout back or the map starts empty; it stays <see cref="UnreadableSeconds"/> of the time it is in sight. Both
/// make way while a window is open, as the toast does; the exit and quit questions then say what was not saved.
/// </summary>
public sealed class SaveNotice : Component
{
    public SceneObject? _FailingBand;
    public Text? _FailingTitle;
    public Text? _FailingBody;
    public SceneObject? _UnreadableBand;
    public Text? _UnreadableTitle;
    public Text? _UnreadableBody;
    /// <summary>Where the unreadable-save band sits alone, and where under the failing band when both show.</summary>
    public Vector2 _UnreadableAlone, _UnreadableBelow;

    [Inject] private SaveManager _save = null!;

    /// <summary>Seconds of real time, while in sight, that the notice of an unreadable save stays.</summary>
    public const float UnreadableSeconds = 25f;

    private SaveFailure? _failureShown;
    private UnreadableSave? _unreadableShown;
    private float _unreadableLeft;

    /// <summary>The failing saves' notice as it reads now, or null while saves work.</summary>
    public string? FailingText { get; private set; }

    /// <summary>The unreadable save's notice as it reads now, or null when there is none to show.</summary>
    public string? UnreadableText { get; private set; }

    /// <summary>True while the failing saves' band is on screen.</summary>
    public bool FailingShown => _FailingBand is { ActiveSelf: true };

    /// <summary>True while the unreadable save's band is on screen.</summary>
    public bool UnreadableShown => _UnreadableBand is { ActiveSelf: true };

    protected override void OnStart() => Refresh(0f);

    protected override void OnUpdate() => Refresh(Time.UnscaledDeltaTime);

    private void Refresh(float dt)
    {
        var failure = _save.Failure;
        if (!ReferenceEquals(failure, _failureShown))
        {
            _failureShown = failure;
            FailingText = null;
            if (failure is not null)
            {
                string title = SaveWords.FailingTitle(failure), body = SaveWords.FailingBody(failure);
                if (_FailingTitle != null) _FailingTitle.Value = title;
                if (_FailingBody != null) _FailingBody.Value = body;
                FailingText = title + "\n" + body;
            }
        }
        var unreadable = _save.Unreadable;
        if (!ReferenceEquals(unreadable, _unreadableShown))
        {
            _unreadableShown = unreadable;
            _unreadableLeft = unreadable is null ? 0f : UnreadableSeconds;
            UnreadableText = null;
            if (unreadable is not null)
            {
                string title = SaveWords.UnreadableTitle(unreadable), body = SaveWords.UnreadableBody(unreadable);
                if (_UnreadableTitle != null) _UnreadableTitle.Value = title;
                if (_UnreadableBody != null) _UnreadableBody.Value = body;
                UnreadableText = title + "\n" + body;
            }
        }

        // A window on top has the player's attention; the bands would only sit over it. The time a notice stays is
        // the time it is seen, and a long loading frame counts for little.
        bool covered = Host.GetSystem<UiSystem>()?.AnyClosableOpen() ?? false;
        if (!covered && _unreadableLeft > 0f)
        {
            _unreadableLeft -= MathF.Min(dt, 0.1f);
            if (_unreadableLeft <= 0f) UnreadableText = null;
        }
        bool failing = failure is not null && !covered;
        bool unreadableShown = UnreadableText is not null && !covered;
        SetActive(_FailingBand, failing);
        SetActive(_UnreadableBand, unreadableShown);
        if (_UnreadableBand?.GetComponent<RectTransform>() is { } rect)
        {
            var at = failing ? _UnreadableBelow : _UnreadableAlone;
            if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
        }
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null && o.ActiveSelf != active) o.SetActive(active);
    }
}

/// <summary>The save's troubles in the player's words, for the notices and for the questions before leaving.</summary>
public static class SaveWords
{
    /// <summary>Why saves fail: "the disk is full".</summary>
    public static string Why(SaveFailure failure) => failure.Kind switch
    {
        SaveFailureKind.DiskFull => "the disk is full",
        SaveFailureKind.ReadOnly => "the disk has become read-only",
        SaveFailureKind.NotAllowed => "the game is not allowed to write its save file",
        _ => "the disk refused the file",
    };

    // What the player can do about it; every change tries again.
    private static string Remedy(SaveFailure failure) => failure.Kind == SaveFailureKind.DiskFull
        ? "Free some space on the disk: your next change saves the whole layout."
        : "Your next change tries again and saves the whole layout.";

    public static string FailingTitle(SaveFailure failure) => $"Your changes are not being saved: {Why(failure)}";

    public static string FailingBody(SaveFailure failure) =>
        $"The last saved layout is kept; what you built since is not. {Remedy(failure)}"
        + (failure.Kind == SaveFailureKind.Other ? $" The disk said: {failure.Detail}" : "");

    /// <summary>The question before leaving the map while saves fail: what is lost and why.</summary>
    public static string Unsaved(SaveFailure failure) =>
        $"Your last changes were not saved: {Why(failure)}. The map keeps its last saved layout. "
        + (failure.Kind == SaveFailureKind.DiskFull
            ? "To keep them, stay, free some space and make a change."
            : "To try again, stay and make a change.");

    public static string UnreadableTitle(UnreadableSave save) => $"The saved layout of {save.Map} could not be read";

    public static string UnreadableBody(UnreadableSave save)
    {
        string folder = Path.GetDirectoryName(save.Path) ?? "";
        string kept = save.KeptAs is { } keptAs
            ? $"The damaged file is kept as {Path.GetFileName(keptAs)} in {folder}."
            : "The damaged file could not be moved aside (game.log says why).";
        string shown = save.Backup switch
        {
            BackupUse.Restored => $"You see your layout from its backup, {Path.GetFileName(save.BackupPath)} ({Items(save.RestoredObjects)}), as it was one save before the damaged one.",
            BackupUse.Unreadable => $"Its backup, {Path.GetFileName(save.BackupPath)}, could not be read either, so the map starts empty.",
            BackupUse.Missing => "There was no backup to bring it back, so the map starts empty.",
            _ => "Its layout could not be put back, so the map starts empty.",
        };
        return kept + " " + shown;
    }

    private static string Items(int n) => n == 1 ? "1 item" : $"{n} items";
}

/// <summary>
/// Words a question before leaving the map by the save's state: its usual text while saves work, what was not saved
/// and why while they fail. Read as the question opens and while it is up.
/// </summary>
public sealed class UnsavedChangesText : Component
{
    public Text? _Body;
    public string Usual = "";
    public Color UsualColor = Ui.TextMuted;
    public Color WarningColor = Ui.Amber;

    [Inject] private SaveManager _save = null!;

    private SaveFailure? _shown;
    private bool _shownOnce;

    // Each opening says it afresh: the usual words may have changed with the phase since the last.
    protected override void OnEnable()
    {
        _shownOnce = false;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (_Body is null) return;
        var failure = _save.Failure;
        if (_shownOnce && ReferenceEquals(failure, _shown)) return;
        _shownOnce = true;
        _shown = failure;
        _Body.Value = failure is null ? Usual : SaveWords.Unsaved(failure);
        _Body.Color = failure is null ? UsualColor : WarningColor;
    }
}
