using System.Globalization;
using System.Numerics;
using Backroads.Engine.UI;

namespace Backroads.Platform.Navigation;

/// <summary>
/// Plans the road route from the driven car (or the player on foot) to a target point, keeps it fresh as the car
/// moves, draws it on the <see cref="Minimap"/> and, once guidance is started, tells the next turn.
/// </summary>
public sealed class Navigator : Component
{
    public const string ArrivedText = "Вы прибыли";
    public const float ArrivalDistance = 15f;
    /// <summary>A bend sharper than this along the route counts as a turn to announce.</summary>
    public const float TurnAngle = 35f;

    public RoadGraph? Graph;
    public Minimap? minimap;
    public Label? guidanceLabel;
    /// <summary>Where routes start from while no car's navigation player is on.</summary>
    public Transform? fallback;
    public float replanInterval = 0.5f;

    RoutePlanner? _planner;
    readonly List<int> _nodes = new();
    readonly List<Vector2> _route = new();
    Vector3? _target;
    bool _guiding;
    float _sinceReplan;

    public bool HasTarget => _target != null;
    public Vector3? TargetPoint => _target;
    public bool Guiding => _guiding;
    /// <summary>The route as points on the ground plane (x, z), from the car's nearest road node to the target's.</summary>
    public IReadOnlyList<Vector2> Route => _route;
    public float RouteLength { get; private set; }
    public string Guidance { get; private set; } = "";

    public Transform? Tracked => NavigationPlayer.Current?.Transform ?? fallback;

    public void SetTargetPoint(Vector3 point)
    {
        _target = point;
        Replan();
    }

    public void ClearTargetPoint()
    {
        _target = null;
        _guiding = false;
        Replan();
    }

    public void StartGuidance()
    {
        _guiding = true;
        Replan();
    }

    protected override void Update()
    {
        _sinceReplan += Time.DeltaTime;
        if (_sinceReplan >= replanInterval) Replan();
        else if (minimap != null && Tracked is { } t) minimap.ShowCar(Flat(t.Position));
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Plans again from where the car is now and redraws.</summary>
    public void Replan()
    {
        _sinceReplan = 0;
        _route.Clear();
        RouteLength = 0;
        var from = Tracked;
        if (Graph != null && _target is { } target && from != null && Graph.NodeCount > 0)
        {
            _planner ??= new RoutePlanner(Graph);
            var start = Graph.Nearest(Flat(from.Position));
            var goal = Graph.Nearest(Flat(target));
            RouteLength = _planner.FindRoute(start, goal, _nodes);
            if (float.IsPositiveInfinity(RouteLength))
            {
                RouteLength = 0;
                Log.Warning("[Navigator] no road leads to the target point");
            }
            foreach (var n in _nodes) _route.Add(Graph.Node(n));
        }
        UpdateGuidance(from);
        if (minimap != null)
        {
            minimap.ShowRoute(_route, _target is { } t ? Flat(t) : null);
            if (from != null) minimap.ShowCar(Flat(from.Position));
        }
    }

    void UpdateGuidance(Transform? from)
    {
        var text = "";
        if (_guiding && _target is { } target && from != null)
        {
            if (Vector2.Distance(Flat(from.Position), Flat(target)) <= ArrivalDistance) text = ArrivedText;
            else if (_route.Count >= 2) text = NextTurn();
        }
        Guidance = text;
        if (guidanceLabel != null) guidanceLabel.Text = text;
    }

    string NextTurn()
    {
        var travelled = 0f;
        for (int i = 1; i + 1 < _route.Count; i++)
        {
            travelled += Vector2.Distance(_route[i - 1], _route[i]);
            var a = Vector2.Normalize(_route[i] - _route[i - 1]);
            var b = Vector2.Normalize(_route[i + 1] - _route[i]);
            var angle = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
            if (angle < TurnAngle) continue;
            // On the ground plane +X is to the right of +Z, so a clockwise bend (negative cross) turns right.
            return Phrase(Round(travelled), a.X * b.Y - a.Y * b.X < 0 ? 1 : -1);
        }
        travelled += Vector2.Distance(_route[^2], _route[^1]);
        return Phrase(Round(travelled), 0);
    }

    (int Metres, int Turn) _phraseKey = (-1, 0);
    string _phrase = "";

    /// <summary>The guidance line for a distance and a turn (1 right, -1 left, 0 straight on), made again only when either changes.</summary>
    string Phrase(int metres, int turn)
    {
        if (_phraseKey == (metres, turn)) return _phrase;
        _phraseKey = (metres, turn);
        _phrase = turn == 0
            ? string.Create(CultureInfo.InvariantCulture, $"Прямо {metres} м")
            : string.Create(CultureInfo.InvariantCulture, $"Через {metres} м поверните {(turn > 0 ? "направо" : "налево")}");
        return _phrase;
    }

    static int Round(float metres) => metres < 100 ? (int)MathF.Round(metres / 10f) * 10 : (int)MathF.Round(metres / 50f) * 50;
}
