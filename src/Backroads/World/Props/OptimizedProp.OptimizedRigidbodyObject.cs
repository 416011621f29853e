using Backroads.Engine.Physics;

namespace Backroads.World.Props;

public sealed partial class OptimizedProp
{
    /// <summary>
    /// A prop held still (kinematic, or asleep) that lets the player's body through until the player touches
    /// one of its triggers or bumps it; from then on it is an ordinary physics prop.
    /// The player's layer is left out on this prop's own solid colliders only, so one prop waking never
    /// changes how the others meet the player.
    /// </summary>
    public sealed class OptimizedRigidbodyObject : Component
    {
        public const string PlayerLayerName = "Player";
        public const string PlayerTag = "Player";

        public bool useKinematic = true;
        public string targetLayer = "";
        /// <summary>Kept for scenes that set it; this component does not use it.</summary>
        public string layerToIgnore = "";

        Rigidbody? _rb;
        Collider? _collider;
        bool _isActivated;
        int _playerLayer = -1;
        readonly List<Collider> _colliders = new();

        public bool IsActivated => _isActivated;
        public Rigidbody? Body => _rb;
        public Collider? MainCollider => _collider;

        protected override void Awake()
        {
            _rb = GetComponent<Rigidbody>();
            _collider = GetComponent<Collider>();
            _playerLayer = LayerMask.NameToLayer(PlayerLayerName);
            if (_rb != null)
            {
                if (useKinematic) _rb.IsKinematic = true;
                else
                {
                    _rb.ContinuousCollisionDetection = true;
                    _rb.Sleep();
                }
            }
            if (!string.IsNullOrEmpty(targetLayer))
            {
                int layer = LayerMask.NameToLayer(targetLayer);
                if (layer >= 0) GameObject.Layer = layer;
                else Log.Warning("[OptimizedRigidbodyObject] Layer '" + targetLayer + "' not found");
            }
            SetPlayerIgnored(true);
        }

        protected override void Start()
        {
            if (!_isActivated && !useKinematic) _rb?.Sleep();
        }

        protected override void OnDisable()
        {
            if (_rb != null && !_rb.IsKinematic) _rb.Sleep();
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (!_isActivated && IsPlayer(collision.Collider)) ActivatePhysics();
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (!_isActivated && IsPlayer(other)) ActivatePhysics();
        }

        static bool IsPlayer(Collider? c) => c != null && (c.CompareTag(PlayerTag) || c.AttachedRigidbody is { } b && b.CompareTag(PlayerTag));

        public void ActivatePhysics()
        {
            if (_isActivated) return;
            _isActivated = true;
            SetPlayerIgnored(false);
            if (_rb == null) return;
            if (useKinematic) _rb.IsKinematic = false;
            _rb.WakeUp();
        }

        // Triggers keep seeing the player: they are how the touch is noticed.
        void SetPlayerIgnored(bool ignore)
        {
            if (_playerLayer < 0) return;
            _colliders.Clear();
            GameObject.GetComponentsInChildren(_colliders, true);
            int bit = 1 << _playerLayer;
            foreach (var c in _colliders)
            {
                if (c.IsTrigger) continue;
                c.ExcludeLayers = ignore ? c.ExcludeLayers.Value | bit : c.ExcludeLayers.Value & ~bit;
            }
            _colliders.Clear();
        }
    }
}
