/*
 * Opens a pair of doors, either when GateButton calls Open or when the vehicle stands near shortly
 * after the start. During GAMEPLAY, Open switches the state to GATE_OPENING, freezes the vehicle
 * and builds one sequence: camera to the gate, doors, camera back, vehicle released. On completion
 * ReturnToGamePlay gives the run back. In other states only the doors turn, and the vehicle, the
 * camera and the state are left alone.
 */
using System.Collections;
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cars;
using Loom;
using Loom.Tweens;

namespace GamePlay.Props
{
    /// <summary>A gate whose opening is shown as a short camera tour; the run waits in <c>GATE_OPENING</c> meanwhile.</summary>
    public class GateDoors : Component
    {
        public float _openingTime = 1f;
        public float _openAngle = 90f;
        public SceneObject? _doorRight;
        public SceneObject? _doorLeft;
        public float _animsDuration = 2f;
        public Transform? _cameraNewPos;
        /// <summary>
        /// Camera pose at the moment of opening, written by Open and used as the target of the way
        /// back.
        /// </summary>
        public Vector3 _cameraOldPosition;
        public Quaternion _cameraOldRotation = Quaternion.Identity;
        /// <summary>
        /// Filled when OpenWhenNear starts; until then ChangeButtonColorToGreen has nothing to
        /// colour.
        /// </summary>
        [NonSerializedField] public List<Material> _doorButtonMat = new();

        private Sequence _sequence;
        private bool _opened;

        public bool IsOpened => _opened;

        protected override void Start() => StartRoutine(OpenWhenNear());

        public void ChangeButtonColorToGreen()
        {
            foreach (var m in _doorButtonMat)
            {
                m.Color = Color.Green;
            }
        }

        public void ReturnToGamePlay()
        {
            // Outside a run (the menu, the result screen) the gate leaves the state alone: no run may start from there.
            var controller = GameController.Instance;
            if (controller is null || controller.CurrentGameState != GameState.GATE_OPENING)
            {
                EngineLog.Info($"GateDoors '{SceneObject.Name}': opened outside a run; the game state stays {controller?.CurrentGameState}.");
                return;
            }

            controller.SetGameState(GameState.GAMEPLAY);
        }

        public void Open()
        {
            var controller = GameController.Instance;
            // Taken before the state changes below. The callback captures this value too, so the
            // vehicle is released exactly when this call froze it.
            var inRun = controller is not null && controller.CurrentGameState == GameState.GAMEPLAY;
            _opened = true;
            if (inRun)
            {
                controller!.SetGameState(GameState.GATE_OPENING);
            }

            var rig = CameraHolder.INSTANCE;
            var main = rig?.MainContainer?.Transform;
            var rot = rig?.RotatorContainer?.Transform;
            var body = PlayerCarLoader.Instance?.PlayerCar?.Body;
            // Saved before the body is put to sleep and made kinematic, because its motion has to
            // be handed back after the tour.
            var velocity = body?.Velocity ?? Vector3.Zero;
            // Held still for the tour: a sleeping body would be woken by its own wheels and balance before the end.
            var wasKinematic = body?.IsKinematic ?? false;
            if (inRun && body is not null)
            {
                body.Sleep();
                body.IsKinematic = true;
            }

            _sequence.Kill();
            _sequence = Tween.Sequence();
            // With the default durations the tour lasts 0.1 + 2 + 1 + 2 = 5.1 seconds. Without a
            // camera rig or a target position only the doors' 1 second remains, though the run
            // still waits for it.
            if (main is not null && rot is not null && _cameraNewPos is not null && inRun)
            {
                _cameraOldPosition = main.Position;
                _cameraOldRotation = rot.Rotation;
                // Aims at the pose the camera already has, which makes a 0.1 second pause before
                // it leaves.
                _sequence.Append(main.TweenPosition(_cameraOldPosition, 0.1f)).Join(rot.TweenRotation(Mathx.ToEuler(_cameraOldRotation), 0.1f));
                _sequence.Append(main.TweenPosition(_cameraNewPos.Position, _animsDuration)).Join(rot.TweenRotation(_cameraNewPos.LocalEulerAngles, _animsDuration));
            }

            AppendDoors();
            // Must stay the same condition as for the way out, which is where the old pose is
            // stored.
            if (main is not null && rot is not null && _cameraNewPos is not null && inRun)
            {
                _sequence.Append(main.TweenPosition(_cameraOldPosition, _animsDuration)).Join(rot.TweenRotation(Mathx.ToEuler(_cameraOldRotation), _animsDuration));
            }

            _sequence.AppendCallback(() =>
            {
                if (inRun && body is not null)
                {
                    // The kinematic flag goes back first, since a kinematic body does not take a
                    // velocity; waking comes next and the saved velocity last. All of this
                    // precedes OnComplete, so the vehicle moves again before the state returns to
                    // GAMEPLAY.
                    body.IsKinematic = wasKinematic;
                    body.WakeUp();
                    body.Velocity = velocity;
                }
            });
            // Also runs after an opening outside a run, where ReturnToGamePlay only logs.
            _sequence.OnComplete(ReturnToGamePlay);
        }

        /// <summary>
        /// Turns both doors about Y at the same time, in opposite senses: with an angle of 90 and
        /// doors resting at 0, the left goes to 90 and the right to -90.
        /// </summary>
        private void AppendDoors()
        {
            var first = true;
            foreach (var (door, sign) in new[] { (_doorLeft, 1f), (_doorRight, -1f) })
            {
                if (door is null)
                {
                    continue;
                }

                var e = door.Transform.LocalEulerAngles;
                var tween = door.Transform.TweenLocalRotation(new Vector3(e.X, e.Y + sign * _openAngle, e.Z), _openingTime);
                // The first door present is appended, so it waits for the camera; the other joins
                // it. Testing for the first one found, not for the left one, keeps this right when
                // the left door is missing.
                _sequence = first ? _sequence.Append(tween) : _sequence.Join(tween);
                first = false;
            }
        }

        private IEnumerator OpenWhenNear()
        {
            foreach (var door in new[] { _doorRight, _doorLeft })
            {
                if (door?.GetComponentInChildren<MeshRenderer>() is { } r)
                {
                    _doorButtonMat.Add(r.InstanceMaterial);
                }
            }

            // The vehicle is looked up only after two fixed steps, and its distance is measured
            // once. A vehicle that comes near later does not open the gate from here.
            yield return new WaitForFixedUpdate();
            yield return new WaitForFixedUpdate();
            var car = PlayerCarLoader.Instance?.PlayerCar;
            if (car is null)
            {
                yield break;
            }

            var distance = Vector3.Distance(car.Transform.Position, Transform.Position);
            EngineLog.Info($"GateDoors '{SceneObject.Name}': the vehicle is {distance:0.0} away.");
            // The limit is exclusive: 14.9 opens the gate, 15.0 leaves it shut.
            if (distance < 15f)
            {
                Open();
            }
        }

        /// <summary>
        /// Stops the sequence from turning doors or moving the camera once the gate is gone.
        /// </summary>
        protected override void OnDestroy() => _sequence.Kill();
    }
}
