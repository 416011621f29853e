using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Core;

public interface IMarked;
public class Marked : Component, IMarked { public string Id = ""; }
public class MarkedLater : Marked;
public class Unmarked : Component { public string Id = ""; }

/// <summary>
/// The type searches answer as a walk of every object in creation order would: the first match by object, then by
/// the object's own component order, with inactive, disabled and destroyed ones left out unless asked for.
/// </summary>
public class ComponentSearchTests
{
    static string Ids(IEnumerable<Marked> found) => string.Join(",", found.Select(m => m.Id));

    [Fact]
    public void Searches_FollowCreationOrder_ThroughSubclassesInterfacesAndRemovals()
    {
        using var host = new HeadlessHost();
        // Created in this order; the subclass on "b" sits before a plain one on the same object.
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        var d = new GameObject("d", c.Transform);
        c.AddComponent<Marked>(m => m.Id = "c1");
        b.AddComponent<Unmarked>();
        b.AddComponent<MarkedLater>(m => m.Id = "b1");
        b.AddComponent<Marked>(m => m.Id = "b2");
        d.AddComponent<Marked>(m => m.Id = "d1");
        var a1 = a.AddComponent<Marked>(m => m.Id = "a1");

        Assert.Same(a1, EngineObject.FindObjectOfType<Marked>());
        Assert.Same(a1, EngineObject.FindObjectOfType<IMarked>());
        Assert.Equal("a1,b1,b2,c1,d1", Ids(EngineObject.FindObjectsOfType<Marked>()));
        Assert.Equal("b1", EngineObject.FindObjectOfType<MarkedLater>()!.Id);
        Assert.Equal(5, EngineObject.FindObjectsOfType<IMarked>().Length);

        // Left out: a disabled component, an inactive parent's child; asked for, they come back in place.
        a1.Enabled = false;
        c.SetActive(false);
        Assert.Equal("b1,b2", Ids(EngineObject.FindObjectsOfType<Marked>()));
        Assert.Equal("a1,b1,b2,c1,d1", Ids(EngineObject.FindObjectsOfType<Marked>(includeInactive: true)));
        Assert.Equal("b1", EngineObject.FindObjectOfType<Marked>()!.Id);

        // Destroyed ones go, and the ones moved into their places are still found, in order.
        EngineObject.DestroyImmediate(b.GetComponent<MarkedLater>()!);
        EngineObject.DestroyImmediate(a);
        Assert.Equal("b2,c1,d1", Ids(EngineObject.FindObjectsOfType<Marked>(includeInactive: true)));
        Assert.Null(EngineObject.FindObjectOfType<MarkedLater>(includeInactive: true));
        c.SetActive(true);
        var copy = EngineObject.Instantiate(c);
        Assert.Equal("b2,c1,d1,c1,d1", Ids(EngineObject.FindObjectsOfType<Marked>()));
        EngineObject.DestroyImmediate(c);
        Assert.Equal("b2,c1,d1", Ids(EngineObject.FindObjectsOfType<Marked>()));
        Assert.Same(copy, EngineObject.FindObjectsOfType<Marked>()[1].GameObject);
        Assert.Same(b.GetComponent<Unmarked>(), EngineObject.FindObjectOfType<Unmarked>());
    }

    [Fact]
    public void TransformsAndComponentsInGeneral_AreStillFound()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.AddComponent<Unmarked>();
        a.SetActive(false);
        Assert.Same(b.Transform, EngineObject.FindObjectOfType<Transform>());
        Assert.Same(b.Transform, EngineObject.FindObjectOfType<Component>());
        Assert.Equal(3, EngineObject.FindObjectsOfType<Component>(includeInactive: true).Length);
    }
}
