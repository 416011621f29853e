using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backroads.Content.Animation;
using Backroads.Content.Prefabs;
using Backroads.Engine.Animation;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Bench;

/// <summary>
/// 20 humanoid bodies for one frame: every animator with its four layers busy (the walk-run blend, the left hand,
/// a drink on the right hand, a lean) and its three rigs on (both hands' IK, the lean), against sampling the same
/// clips for the same bones in a plain loop that writes each sample straight to its bone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class AnimationBench
{
    const int Bodies = 20;

    HeadlessHost? _host;
    AnimationSystem? _system;
    (BoneCurve Curve, Transform Bone)[] _plain = Array.Empty<(BoneCurve, Transform)>();
    (AnimationClip Clip, int First, int Count)[] _plainClips = Array.Empty<(AnimationClip, int, int)>();
    float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var curves = new List<(BoneCurve, Transform)>();
        var clips = new List<(AnimationClip, int, int)>();
        for (int i = 0; i < Bodies; i++)
        {
            var root = new GameObject("Body " + i);
            root.Transform.Position = new Vector3(i * 2f, 0, 0);
            var body = HumanoidPrefab.Build(root.Transform);
            var a = body.Animator;
            a.SetFloat(HumanoidController.SpeedParameter, 0.6f);
            a.SetLayerWeight(1, 1f);
            a.SetLayerWeight(2, 1f);
            a.SetLayerWeight(3, 1f);
            a.Play("Drink", 2, 0.3f);
            a.Play("LeanLeft", 3);
            body.LeftHandRig.Weight = body.RightHandRig.Weight = body.LeanRig.Weight = 1f;
            body.LeftHandTarget.LocalPosition = new Vector3(-0.3f, 1.2f, 0.35f);
            body.RightHandTarget.LocalPosition = new Vector3(0.05f, 1.42f, 0.22f);

            // The plain loop plays what the layers play: walk and run (the blend), the left-hand pose, the drink, the lean.
            foreach (var clip in new[] { Find(a, 0, "Walk"), Find(a, 0, "Run"), Find(a, 1, "LeftHandIK"), Find(a, 2, "Drink"), Find(a, 3, "LeanLeft") })
            {
                clips.Add((clip, curves.Count, clip.Curves.Count));
                foreach (var c in clip.Curves) curves.Add((c, body.Model.Transform.Find(c.Path)!));
            }
        }
        _plain = curves.ToArray();
        _plainClips = clips.ToArray();
        _host.StepFrames(10);
        _system = _host.World.GetSubsystem<AnimationSystem>();
    }

    static AnimationClip Find(Animator a, int layer, string clipName)
    {
        var sm = a.Controller!.StateMachine!;
        foreach (var s in sm.Layers[layer].States)
        {
            if (s.Motion is AnimationClip c && c.Name == clipName) return c;
            if (s.Motion is BlendTree1D b)
                foreach (var (_, child) in b.Children)
                    if (child.Name == clipName) return child;
        }
        throw new InvalidOperationException(clipName);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>Every animator and its rigs, as the frame runs them.</summary>
    [Benchmark]
    public void AnimatorsAndRigs() => _system!.AfterUpdate();

    /// <summary>The same clips' curves sampled and written to the same bones, nothing else.</summary>
    [Benchmark(Baseline = true)]
    public void PlainSampling()
    {
        _time += 1f / 60f;
        foreach (var (clip, first, count) in _plainClips)
        {
            var t = clip.Loop ? _time % clip.Length : Math.Min(_time, clip.Length);
            for (int i = first; i < first + count; i++)
            {
                var (curve, bone) = _plain[i];
                if (curve.HasRotation) bone.LocalRotation = curve.SampleRotation(t);
                if (curve.HasPosition) bone.LocalPosition = curve.SamplePosition(t);
            }
        }
    }
}
