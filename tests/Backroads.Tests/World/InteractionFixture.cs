/*
 * Supplies the interaction tests with things to find and something that finds them. Fx puts each
 * ball on a GameObject of its own, adds the sphere collider first and then a component that counts
 * its Interact calls, so a test can tell which candidate was used and how often. The finder is a
 * real PersonInteract standing at a given point.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.UI;
using Backroads.World.Interaction;

namespace Backroads.Tests.WorldTests;

/// <summary>An on-foot interactable that counts its uses; its reference point may be another transform.</summary>
public sealed class CountingInteractable : Component, PersonInteractable
{
    public int Uses;
    /// <summary>
    /// Holds the argument of the latest Interact call, which may be null; Uses is what tells a null
    /// interactor from no call.
    /// </summary>
    public Transform? LastInteractor;
    public Transform? Reference;
    public string Text = "";

    public void Interact(Transform? interactorTransform) { Uses++; LastInteractor = interactorTransform; }
    public string GetInteractText() => Text;
    /// <summary>
    /// Uses the component's own transform while Reference is null, so a test can report a point
    /// away from the collider.
    /// </summary>
    public Transform GetTransform() => Reference ?? Transform;
}

/// <summary>A car-side interactable that counts its uses.</summary>
public sealed class CountingCarInteractable : Component, MyInteractable
{
    public int Uses;

    public void Interact(Transform? interactorTransform) => Uses++;
    public string GetInteractText() => "car";
    public Transform GetTransform() => Transform;
}

internal static class Fx
{
    /// <summary>A static ball collider at <paramref name="pos"/> carrying a counting interactable.</summary>
    public static CountingInteractable Ball(string name, Vector3 pos, float radius = 0.05f, string text = "")
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        return go.AddComponent<CountingInteractable>(i => i.Text = text);
    }

    public static CountingCarInteractable CarBall(string name, Vector3 pos, float radius = 0.05f)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        return go.AddComponent<CountingCarInteractable>();
    }

    public static PersonInteract Finder(Vector3 pos, Button? button = null)
    {
        var go = new GameObject("Finder");
        go.Transform.Position = pos;
        return go.AddComponent<PersonInteract>(f => f.uiButton = button);
    }
}
