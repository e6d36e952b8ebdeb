using System.Numerics;

namespace Sandbox.Engine.Tests.Core;

public class CloneTests
{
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

        Assert.False(gun.WasCreated);
        var copy = host.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var g = copy.GetComponent<Gun>()!;

        Assert.NotSame(gun, g);
        Assert.Same(copy.Find("Muzzle")!.Transform, g.Muzzle);
        Assert.Same(g.Muzzle, g.Points[0]);
        Assert.NotSame(gun.Points, g.Points);
        Assert.Same(outside, g.Outside);
        Assert.Equal(7, g.Damage);
        Assert.Equal(3, g.Ammo);
        Assert.Equal(0, g.ShotsFired);
        Assert.Equal(4, g.RuntimeCounter);
        Assert.True(g.WasCreated);
        Assert.False(gun.WasCreated);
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
        Assert.False(h.GetComponent<Gun>()!.WasCreated);
    }
}

internal sealed class Vector3Comparer(float tolerance = 1e-4f) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
