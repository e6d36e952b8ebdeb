using Sandbox.Game.Frame;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Screens;

/// <summary>
/// The stats overlay (F3 unless rebound): frames a second, the median and worst frame of the last second, the items and mobs in the map
/// and the physics step's time. Its text is rebuilt four times a second and only while it shows, so it costs
/// nothing while hidden.
/// </summary>
public sealed class StatsOverlay : Component
{
    public SceneObject? _Panel;
    public Text? _Text;

    [Inject] private MapLayout _layout = null!;

    private const int Capacity = 512;
    private readonly float[] _frameTimes = new float[Capacity];
    private readonly double[] _frameEnds = new double[Capacity];
    private readonly float[] _sorted = new float[Capacity];
    [Inject] private Keymap _keymap = null!;

    private int _head;
    private int _count;
    private double _nextText;

    public bool IsShown => _Panel != null && _Panel.ActiveSelf;

    protected override void OnStart() => _Panel?.SetActive(false);

    public void Toggle()
    {
        if (_Panel is null) return;
        _Panel.SetActive(!_Panel.ActiveSelf);
        _nextText = 0;
    }

    protected override void OnUpdate()
    {
        if (_keymap.Bindings.WasPressed(GameKeys.Stats)) Toggle();
        double now = Time.RealtimeSinceStartup;
        _frameTimes[_head] = Time.UnscaledDeltaTime;
        _frameEnds[_head] = now;
        _head = (_head + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
        if (!IsShown || _Text is null || now < _nextText) return;
        _nextText = now + 0.25;
        _Text.Value = Describe(now);
    }

    /// <summary>The overlay's text for the second up to <paramref name="now"/>.</summary>
    public string Describe(double now)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            int at = ((_head - 1 - i) % Capacity + Capacity) % Capacity;
            if (now - _frameEnds[at] >= 1.0) break;
            _sorted[n++] = _frameTimes[at];
        }
        Array.Sort(_sorted, 0, n);
        float median = n == 0 ? 0 : _sorted[n / 2] * 1000f, worst = n == 0 ? 0 : _sorted[n - 1] * 1000f;
        int items = 0, mobs = 0;
        // Mobs get their own count; guns in hands are no items of the map.
        var placed = _layout.Items;
        for (int i = 0; i < placed.Count; i++)
            if (placed[i].IsCharacter) mobs++;
            else items++;
        double physics = PhysicsWorld.Of(Host).LastStepMilliseconds;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(c, $"{n} fps\nframe {median:0.0} ms median, {worst:0.0} ms worst\nitems {items}   mobs {mobs}\nphysics step {physics:0.00} ms");
    }
}
