/*
 * Checks what Host.Instantiate produces from templates and live objects: which references are
 * redirected into the copy, which field values carry over, and which callbacks run. CloneTests
 * covers pose, activity and creation with a small Gun component. ClonePlanTests uses Rig, which
 * has a field for each of many shapes, and repeats its checks on two copies. Both rely on the same
 * split: a reference into the cloned hierarchy should lead to its counterpart in the copy, while
 * one to an outside object stays as it is.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// Mixes public, serialized private and plain private fields, because the cloner treats them
    /// differently: the first two are copied, the last keeps its initial value.
    /// </summary>
    private sealed class Gun : Component
    {
        public Transform? Muzzle;
        public SceneObject? Outside;
        public List<Transform> Points = new();
        public float Damage = 1;
        [Serialized] private int _ammo = 5;
        private int _shotsFired;
        public int RuntimeCounter;

        public int Ammo { get => _ammo; set => _ammo = value; }
        public int ShotsFired { get => _shotsFired; set => _shotsFired = value; }
        /// <summary>
        /// The setter is private and the backing field is not serialized, so a true value on a copy
        /// comes from the copy's own OnCreate.
        /// </summary>
        public bool WasCreated { get; private set; }
        protected override void OnCreate() => WasCreated = true;
    }

    [Fact]
    public void Clone_RemapsInternalReferences_CopiesEditorFields_AndResetsTheRest()
    {
        var host = new Host();
        var outside = host.CreateObject("world");
        var template = host.CreateTemplate("Rifle");
        var muzzle = host.CreateObject("Muzzle", template.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1);
        var gun = template.AddComponent<Gun>();
        gun.Muzzle = muzzle.Transform;
        gun.Outside = outside;
        gun.Points.Add(muzzle.Transform);
        gun.Damage = 7;
        gun.Ammo = 3;
        gun.ShotsFired = 9;
        gun.RuntimeCounter = 4;

        // Adding a component to a template must not run its callbacks; only instances are created
        // in that sense.
        Assert.False(gun.WasCreated);
        var copy = host.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var g = copy.GetComponent<Gun>()!;

        Assert.NotSame(gun, g);
        Assert.Same(copy.Find("Muzzle")!.Transform, g.Muzzle);
        // The list holds the same new muzzle as the field, so both references were redirected to
        // one object.
        Assert.Same(g.Muzzle, g.Points[0]);
        Assert.NotSame(gun.Points, g.Points);
        Assert.Same(outside, g.Outside);
        Assert.Equal(7, g.Damage);
        Assert.Equal(3, g.Ammo);
        // The counter was 9 on the template but is a plain private field, so the copy starts from
        // 0.
        Assert.Equal(0, g.ShotsFired);
        // Being public is what makes a field carry over, whatever its name suggests.
        Assert.Equal(4, g.RuntimeCounter);
        Assert.True(g.WasCreated);
        Assert.False(gun.WasCreated);
        // The muzzle's local offset (0, 0, 1) is added to the requested root position (10, 0, 0).
        Assert.Equal(new Vector3(10, 0, 1), g.Muzzle!.Position);
        Assert.False(copy.IsTemplate);
        Assert.Contains(copy, host.Roots);
        Assert.DoesNotContain(template, host.Roots);
    }

    [Fact]
    public void Clone_OfALiveObject_UnderAParent_KeepsWorldPose()
    {
        var host = new Host();
        var held = host.CreateObject("held");
        held.AddComponent<Gun>().Damage = 2;
        held.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = host.CreateObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);

        var rot = MathX.Euler(0, 90, 0);
        var thrown = host.Instantiate(held, new Vector3(1, 2, 3), rot, parent.Transform);

        Assert.Same(parent.Transform, thrown.Transform.Parent);
        // The pose passed in is a world pose. With the parent at y = 5 the local position must
        // come out as (1, -3, 3), otherwise the copy would land at y = 7.
        Assert.Equal(new Vector3(1, 2, 3), thrown.Transform.Position, new Vector3Comparer());
        Assert.Equal(new Vector3(2, 2, 2), thrown.Transform.LocalScale);
        Assert.Equal(2, thrown.GetComponent<Gun>()!.Damage);
        Assert.True(thrown.GetComponent<Gun>()!.WasCreated);
    }

    [Fact]
    public void Template_GetsNoCallbacks_AndIsNotFoundByScenewideQueries()
    {
        var host = new Host();
        var t = host.CreateTemplate("T");
        var g = t.AddComponent<Gun>();
        host.RunFrames(2);
        Assert.False(g.WasCreated);
        Assert.Empty(host.FindObjectsOfType<Gun>());
        // A query that starts at the template itself still finds its components; only host-wide
        // searches leave them out.
        Assert.Same(g, t.GetComponentInChildren<Gun>());
    }

    [Fact]
    public void InactiveChildInTemplate_StaysInactiveInTheCopy()
    {
        var host = new Host();
        var t = host.CreateTemplate("T");
        var hidden = host.CreateObject("hidden", t.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<Gun>();
        var copy = host.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        var h = copy.Find("hidden")!;
        Assert.False(h.ActiveSelf);
        // Creation waits for the first activation, so the component exists in the copy but
        // OnCreate has not run.
        Assert.False(h.GetComponent<Gun>()!.WasCreated);
    }
}

public class ClonePlanTests
{
    /// <summary>
    /// Derives from List without adding anything, to show that the cloner looks for the exact list
    /// type.
    /// </summary>
    private sealed class Waypoints : List<Transform>;

    private sealed class Curve
    {
        public float Peak = 1f;
    }

    /// <summary>
    /// Holds private fields in a base class, which reflection on the derived type alone does not
    /// return; the cloner has to walk up the hierarchy to copy _wear.
    /// </summary>
    private abstract class Fitting : Component
    {
        [Serialized] private int _wear = 3;
        private int _uses;
        public int Wear { get => _wear; set => _wear = value; }
        public int Uses { get => _uses; set => _uses = value; }
    }

    private sealed class Rig : Fitting
    {
        public Transform? Inside;
        public Transform? Outside;
        public Transform[] Bones = Array.Empty<Transform>();
        public Component[] Mixed = Array.Empty<Component>();
        public List<Component> Parts = new();
        public List<int> Numbers = new();
        public int[] Weights = Array.Empty<int>();
        public List<List<Transform>> Chains = new();
        public object? Anything;
        public IList<Transform>? Loose;
        public Waypoints? Route;
        public Curve? Shape;
        public (Transform? Pin, float Slack) Tether;
        public string Label = "";
        public List<Transform>? Missing;
    }

    [Fact]
    public void EveryKindOfField_IsCopied_AndPointsIntoTheCopyWhereItPointedIntoTheOriginal()
    {
        var host = new Host();
        var outside = host.CreateObject("world").Transform;
        var template = host.CreateTemplate("Rig");
        var bone = host.CreateObject("bone", template.Transform).Transform;
        var rig = template.AddComponent<Rig>();
        rig.Inside = bone;
        rig.Outside = outside;
        rig.Bones = new[] { bone, outside };
        // Array covariance lets a Transform[] sit in a Component[] field, so the declared and the
        // actual element type differ.
        rig.Mixed = new Transform[] { bone };
        rig.Parts.Add(rig);
        rig.Parts.Add(outside);
        rig.Numbers.AddRange(new[] { 1, 2 });
        rig.Weights = new[] { 5, 6 };
        rig.Chains.Add(new List<Transform> { bone });
        rig.Anything = bone;
        rig.Loose = new List<Transform> { bone };
        rig.Route = new Waypoints { bone };
        rig.Shape = new Curve();
        rig.Tether = (bone, 2f);
        rig.Label = "crane";
        rig.Missing = null;
        rig.Wear = 9;
        rig.Uses = 4;

        // The second round repeats the same checks, so a first clone that altered the template or
        // left bad state behind would be noticed.
        for (int round = 0; round < 2; round++)
        {
            var copy = host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var r = copy.GetComponent<Rig>()!;
            var copiedBone = copy.Find("bone")!.Transform;

            Assert.Same(copiedBone, r.Inside);
            Assert.Same(outside, r.Outside);
            Assert.Equal(new[] { copiedBone, outside }, r.Bones);
            Assert.NotSame(rig.Bones, r.Bones);
            // An array is copied as what it is, not as what its field says.
            Assert.IsType<Transform[]>(r.Mixed);
            Assert.Same(copiedBone, r.Mixed[0]);
            // A component's reference to itself must turn into a reference to its copy, while the
            // outside transform stays shared.
            Assert.Equal(new Component[] { r, outside }, r.Parts);
            Assert.Equal(new[] { 1, 2 }, r.Numbers);
            Assert.NotSame(rig.Numbers, r.Numbers);
            Assert.Equal(new[] { 5, 6 }, r.Weights);
            Assert.NotSame(rig.Weights, r.Weights);
            // Redirecting has to reach through nested lists, not only the outer one.
            Assert.Same(copiedBone, Assert.Single(Assert.Single(r.Chains)));
            Assert.NotSame(rig.Chains[0], r.Chains[0]);
            // The field is declared as object, so the decision to redirect must rest on the value
            // it holds.
            Assert.Same(copiedBone, r.Anything);
            Assert.Same(copiedBone, Assert.Single(r.Loose!));
            // Only plain lists are copied; anything else is shared, as a curve or a picture is.
            Assert.Same(rig.Route, r.Route);
            Assert.Same(rig.Shape, r.Shape);
            // References inside a tuple are not redirected: the struct is copied as a whole, and
            // its Pin still points at the template's bone.
            Assert.Same(bone, r.Tether.Pin);
            Assert.Equal(2f, r.Tether.Slack);
            Assert.Equal("crane", r.Label);
            Assert.Null(r.Missing);
            Assert.Equal(9, r.Wear);
            Assert.Equal(0, r.Uses);
        }
    }
}

internal sealed class Vector3Comparer(float tolerance = 1e-4f) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Values within the tolerance count as equal and equal values must share a hash code, which a
    /// constant guarantees.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
