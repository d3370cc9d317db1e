using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>Marks a collider of a body with the body part it stands for; accessories use it to find where they may attach.</summary>
    public sealed class BodyCollider : Behaviour
    {
        public enum BodyColliderType
        {
            Head = 0, Nose = 1, Mouth = 2, Ear = 3, Neck = 4, Body = 5, Hair = 6, Eyebrow = 7, Face = 8, Cheek = 9, Arm = 10, Eye = 11,
        }

        public BodyColliderType colliderType;
        public Collider collider;
    }
}
