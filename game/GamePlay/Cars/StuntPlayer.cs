using Loom;

namespace GamePlay.Cars
{
    /// <summary>
    /// Plays a stunt of a collection when the motorcycle has been in the air for a while, so jumps show the rider's
    /// poses; the pose is blended out again when it lands.
    /// </summary>
    public class StuntPlayer : Component
    {
        public StuntsCollection? stunts;
        public Stunt? idle;
        public float airTimeToStunt = 0.35f;
        public float stuntDuration = 0.6f;

        private PlayerMotorcycle? _bike;
        private float _air;
        private bool _played;

        protected override void Start() => _bike = GetComponent<PlayerMotorcycle>();

        protected override void Update()
        {
            if (_bike is null || stunts is null || _bike.IsConnected || _bike.FallOff)
            {
                return;
            }

            if (_bike.IsGrounded)
            {
                if (_played && _bike.activeStunt is { } current && !ReferenceEquals(current, idle) && !current.IsPlaying)
                {
                    current.Reset();
                    _bike.ApplyStuntPose();
                    if (idle is not null)
                    {
                        _bike.InitStunt(idle);
                    }
                }

                _air = 0f;
                _played = false;
                return;
            }

            _air += Time.DeltaTime;
            if (!_played && _air >= airTimeToStunt)
            {
                _played = true;
                stunts.PlayRandom(stuntDuration);
            }
        }
    }
}
