using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Characters
{
    /// <summary>One bone of a body's skeleton, in the bind pose (no rotation: the bone frames are the body's axes).</summary>
    public sealed class BoneData
    {
        public string name;
        /// <summary>Index of the parent bone; −1 for the root.</summary>
        public int parent = -1;
        /// <summary>Position in body space at bind time.</summary>
        public Vector3 position;
    }

    /// <summary>Up to four bones per vertex; unused slots have weight 0 and bone 0.</summary>
    public struct VertexWeights
    {
        public int bone0, bone1, bone2, bone3;
        public float weight0, weight1, weight2, weight3;
    }

    /// <summary>A mesh that follows several bones (the body's skin, the mouth).</summary>
    public sealed class SkinnedPartData
    {
        public string name;
        /// <summary>Vertices in body space (bind pose).</summary>
        public MeshData mesh;
        public VertexWeights[] weights = Array.Empty<VertexWeights>();
    }

    /// <summary>A rigid mesh carried by one bone (an eye part, a lid, a brow, the tongue); vertices in the bone's frame.</summary>
    public sealed class RigidPartData
    {
        public string name;
        public int bone;
        public MeshData mesh;
    }

    public enum ColliderShape { Sphere, Box }

    /// <summary>A touch and placement collider on a bone, tagged with the body part it stands for.</summary>
    public sealed class ColliderData
    {
        public string name;
        public BodyCollider.BodyColliderType type;
        public int bone;
        public ColliderShape shape;
        /// <summary>Centre in the bone's frame.</summary>
        public Vector3 center;
        /// <summary>Sphere radius.</summary>
        public float radius;
        /// <summary>Box size.</summary>
        public Vector3 size;
    }

    /// <summary>A row or patch of hair roots laid along a spline over the scalp or face.</summary>
    public sealed class HairGroupData
    {
        public string name;
        public HairLocationEnum location;
        /// <summary>Control points of the spline, in body space (3·n + 1).</summary>
        public Vector3[] spline;
        public int rootAmount;
        public float maxLength;
        public float baseWidth = 0.04f;
        public Color rootColor, tipColor;
        public bool isBackHair, isInnerHair;
        public int randomSeed;
        public Vector2 scatterAmount = new Vector2(-0.015f, 0.012f);
        /// <summary>How a strand of this group bends from the scalp toward its fall (per segment), for natural looks.</summary>
        public Vector3 bend = new Vector3(0.4f, 0.8f, 1f);
        /// <summary>The hair type a natural look gives this group.</summary>
        public HairTypeEnum type;
        public float typeFactor;
    }

    /// <summary>
    /// A body: the character itself without its look. Skeleton, skinned skin and mouth, rigid face parts, colliders,
    /// hair root groups and the table that skins every root to up to four head bones.
    /// </summary>
    public sealed class BodyData
    {
        public string name;
        public BoneData[] bones = Array.Empty<BoneData>();
        public SkinnedPartData skin;
        public SkinnedPartData mouth;
        public RigidPartData[] rigidParts = Array.Empty<RigidPartData>();
        public ColliderData[] colliders = Array.Empty<ColliderData>();
        public HairGroupData[] hairGroups = Array.Empty<HairGroupData>();

        /// <summary>Per strand (in creation order: groups in order, roots in order) × 4: the bone index of slot j.</summary>
        public int[] hairSkinBones = Array.Empty<int>();
        /// <summary>Per strand × 4: the weight of slot j (the four add up to 1; unused slots are 0).</summary>
        public float[] hairSkinWeights = Array.Empty<float>();
        /// <summary>Per strand × 4: the root's position in the frame of the slot's bone at bind time.</summary>
        public Vector3[] hairSkinLocal = Array.Empty<Vector3>();
        /// <summary>Per strand: the root's body-space position the table was baked for.</summary>
        public Vector3[] hairRootPositions = Array.Empty<Vector3>();
        /// <summary>Per strand: the root's body-space rotation (+y out of the scalp, the strand plane facing the front).</summary>
        public Quaternion[] hairRootRotations = Array.Empty<Quaternion>();

        /// <summary>Head centre and radii the hair groups and colliders were laid out for (body space).</summary>
        public Vector3 headCenter, headRadii;
        public Color skinColor, hairColor;
        /// <summary>Height of the figure, for framing.</summary>
        public float height;
        /// <summary>Seconds it took to generate (informative).</summary>
        public double buildSeconds;

        public int BoneIndex(string boneName)
        {
            for (int i = 0; i < bones.Length; i++) if (bones[i].name == boneName) return i;
            return -1;
        }

        public int HairCount => hairRootPositions.Length;

        /// <summary>Bytes held by the mesh arrays (positions, normals, colours, triangles, weights).</summary>
        public long MeshBytes
        {
            get
            {
                long b = 0;
                if (skin != null) b += skin.mesh.Bytes + skin.weights.Length * 32L;
                if (mouth != null) b += mouth.mesh.Bytes + mouth.weights.Length * 32L;
                foreach (var r in rigidParts) b += r.mesh.Bytes;
                return b;
            }
        }
    }
}
