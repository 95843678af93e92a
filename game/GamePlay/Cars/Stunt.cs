/*
 * Blends a rider pose in over time on the current PlayerMotorcycle. Play makes this stunt the
 * bike's active one and runs Blend as a routine on the bike, which raises blendWeight from frame
 * to frame. The bike calls RefreshBlendPosion to pass that weight to the six configurations before
 * it reads their poses. Reset takes the weight back to 0 and raises onStuntFinished; the end of
 * the blend clears isPlaying but leaves the weight where it is.
 */
using System.Collections;
using GameCore.Utils.UserData;
using Loom;
using SOCore;

namespace GamePlay.Cars
{
    /// <summary>A rider pose: an offset for each of the six targets, blended in over the stunt's duration.</summary>
    public class Stunt : DataAsset
    {
        public IKConfiguration pelvis = new();
        public IKConfiguration leftFoot = new();
        public IKConfiguration rightFoot = new();
        public IKConfiguration leftHand = new();
        public IKConfiguration rightHand = new();
        public IKConfiguration spine = new();
        public Curve blendCurve = Curve.Linear(0f, 0f, 1f, 1f);
        public GameEvent? onStuntStarted;
        public GameEvent? onStuntFinished;
        public float blendWeight;
        public bool unlockedByDefault = true;

        [NonSerializedField] private bool isPlaying;
        [NonSerializedField] private UserDataBool? isUnlocked;
        [NonSerializedField] private string? stateName;

        public bool IsPlaying => isPlaying;

        public float BlendWeight => blendWeight;

        /// <summary>The rider animator's state of this pose: the asset's name.</summary>
        public string StateName => stateName ??= this.AssetName();

        public bool IsUnlocked
        {
            // With unlockedByDefault set the stored value is not consulted, so setting false does
            // not lock the stunt.
            get => unlockedByDefault || Unlocked.Value;
            set => Unlocked.Value = value;
        }

        /// <summary>
        /// The key contains the asset's name, so renaming the asset loses the stored unlock.
        /// </summary>
        private UserDataBool Unlocked => isUnlocked ??= new UserDataBool(this.AssetName() + "_isUnlocked", false);

        public void Play(float duration)
        {
            if (isPlaying || !IsUnlocked)
            {
                return;
            }

            var bike = PlayerMotorcycle.Instance;
            if (bike is null)
            {
                EngineLog.Warning($"Stunt {this.AssetName()}: no motorcycle to play on.");
                return;
            }

            onStuntStarted?.Raise();
            blendWeight = 0f;
            // Set before the bike gets the stunt, because its pose rule shows a stunt while
            // IsPlaying holds.
            isPlaying = true;
            bike.InitStunt(this);
            bike.StartRoutine(Blend(duration));
        }

        public void Reset()
        {
            blendWeight = 0f;
            isPlaying = false;
            RefreshBlendPosion();
            onStuntFinished?.Raise();
        }

        // Written out, not walked through an iterator: it runs every physics step of a stunt.
        public void RefreshBlendPosion()
        {
            pelvis.blendPosition = blendWeight;
            leftFoot.blendPosition = blendWeight;
            rightFoot.blendPosition = blendWeight;
            leftHand.blendPosition = blendWeight;
            rightHand.blendPosition = blendWeight;
            spine.blendPosition = blendWeight;
        }

        public void CopyFrom(Stunt other)
        {
            // Just the poses are taken over; this stunt keeps its own curve, events, weight and
            // unlock state.
            pelvis.CopyFrom(other.pelvis);
            leftFoot.CopyFrom(other.leftFoot);
            rightFoot.CopyFrom(other.rightFoot);
            leftHand.CopyFrom(other.leftHand);
            rightHand.CopyFrom(other.rightHand);
            spine.CopyFrom(other.spine);
        }

        private IEnumerator Blend(float duration)
        {
            var t = 0f;
            // Scales time to the curve's 0 to 1 range: with a duration of 0.6, 0.3 s evaluates at
            // 0.5. A duration of 0 skips the loop and leaves the weight at 0.
            var ratio = duration > 0f ? 1f / duration : 0f;
            while (t < duration)
            {
                yield return null;
                t += Time.DeltaTime;
                blendWeight = blendCurve.Evaluate(t * ratio);
            }

            isPlaying = false;
        }
    }
}
