using System;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Engine;

namespace Vandra.Content.Tools
{
    /// <summary>How a named part of a tool moves relative to its rest pose.</summary>
    public enum ToolPartMotion
    {
        /// <summary>Does not move on its own.</summary>
        None,
        /// <summary>Turns about <see cref="ToolPartData.axis"/> through its pivot by up to <see cref="ToolPartData.amount"/> degrees (0 closed, 1 open).</summary>
        Hinge,
        /// <summary>Moves along the axis by up to amount units (0 rest, 1 fully moved).</summary>
        Slide,
        /// <summary>Turns about the axis without end: the pose value is in turns.</summary>
        Spin,
        /// <summary>Shakes along the axis: −1 to 1 times amount units.</summary>
        Vibrate,
        /// <summary>Swells (positive) or squeezes (negative) by amount along the axis' components and shrinks across the others.</summary>
        Squeeze,
        /// <summary>Rocks about the axis: −1 to 1 times amount degrees.</summary>
        Wobble,
    }

    /// <summary>What a part's surface is drawn with.</summary>
    public enum ToolSurface
    {
        /// <summary>Lit, coloured by its vertices.</summary>
        Opaque,
        /// <summary>See-through glass over what is inside.</summary>
        Glass,
        /// <summary>Lit, its vertex colours multiplied by a colour the rig sets (the spray can's paint band).</summary>
        Tinted,
    }

    /// <summary>One part of a generated tool: its mesh in its own frame, where its pivot sits and how it moves.</summary>
    public sealed class ToolPartData
    {
        public string name = "";
        /// <summary>Index of the parent part, −1 for the tool's root.</summary>
        public int parent = -1;
        /// <summary>The pivot in the parent's frame (design units).</summary>
        public Vector3 localPosition;
        public Quaternion localRotation = Quaternion.Identity;
        /// <summary>The mesh about the pivot; null for a part that only carries others.</summary>
        public MeshData mesh;
        public ToolSurface surface;
        public ToolPartMotion motion;
        public Vector3 axis = Vector3.UnitZ;
        public float amount;
    }

    /// <summary>A generated tool: its parts, how big it is drawn at the finger and how long it took to make.</summary>
    public sealed class ToolModelData
    {
        public string name = "";
        public ToolPartData[] parts = Array.Empty<ToolPartData>();
        /// <summary>Scale of the root that makes the tool read well at the finger in the salon camera.</summary>
        public float defaultScale = 1f;
        /// <summary>Bounds of every part at rest, in design units about the working point (the root's origin).</summary>
        public Vector3 boundsMin, boundsMax;
        public double buildSeconds;

        public Vector3 Center => (boundsMin + boundsMax) * 0.5f;
        public float Size => MathF.Max(boundsMax.X - boundsMin.X, MathF.Max(boundsMax.Y - boundsMin.Y, boundsMax.Z - boundsMin.Z));

        public int PartIndex(string partName)
        {
            for (int i = 0; i < parts.Length; i++) if (parts[i].name == partName) return i;
            return -1;
        }

        public int VertexCount { get { int n = 0; foreach (var p in parts) n += p.mesh?.VertexCount ?? 0; return n; } }
        public long Bytes { get { long n = 0; foreach (var p in parts) n += p.mesh?.Bytes ?? 0; return n; } }
    }

    /// <summary>
    /// The component on a tool model's root: its parts by name and a pose call per part, so the tool code can
    /// open the scissors, press a nozzle or spin a head without knowing how the model is built.
    /// </summary>
    public sealed class ToolRig : Behaviour
    {
        public string modelName = "";
        public float defaultScale = 1f;
        /// <summary>Centre of the model at rest in its own frame (design units), for turning it about its middle.</summary>
        public Vector3 center;
        public string[] partNames = Array.Empty<string>();
        public Transform[] parts = Array.Empty<Transform>();
        public ToolPartMotion[] motions = Array.Empty<ToolPartMotion>();
        public Vector3[] axes = Array.Empty<Vector3>();
        public float[] amounts = Array.Empty<float>();
        public Vector3[] restPositions = Array.Empty<Vector3>();
        public Quaternion[] restRotations = Array.Empty<Quaternion>();
        /// <summary>The renderers of the tinted parts (their material is this rig's own).</summary>
        public MeshRenderer[] tinted = Array.Empty<MeshRenderer>();
        private Material _tint;

        /// <summary>
        /// A copy's arrays of transforms and renderers still name the template's objects (the copier shares arrays of
        /// engine types); point them at the copy's own, found by the same place in the hierarchy.
        /// </summary>
        protected override void OnCloned(Component original)
        {
            if (original is not ToolRig o) return;
            parts = new Transform[o.parts.Length];
            for (int i = 0; i < parts.Length; i++) parts[i] = Same(o.transform, o.parts[i], transform);
            tinted = new MeshRenderer[o.tinted.Length];
            for (int i = 0; i < tinted.Length; i++) tinted[i] = Same(o.transform, o.tinted[i]?.transform, transform)?.sceneObject.GetComponent<MeshRenderer>();
            _tint = null;
        }

        /// <summary>The transform under <paramref name="root"/> at the place <paramref name="t"/> has under <paramref name="originalRoot"/>.</summary>
        private static Transform Same(Transform originalRoot, Transform t, Transform root)
        {
            if (t == null) return null;
            Span<int> path = stackalloc int[16];
            int depth = 0;
            for (var x = t; x != originalRoot; x = x.parent)
            {
                if (x == null || depth == path.Length) return null;
                path[depth++] = x.GetSiblingIndex();
            }
            var r = root;
            for (int k = depth - 1; k >= 0; k--)
            {
                if (path[k] >= r.childCount) return null;
                r = r.GetChild(path[k]);
            }
            return r;
        }

        public int PartIndex(string partName)
        {
            for (int i = 0; i < partNames.Length; i++) if (partNames[i] == partName) return i;
            return -1;
        }

        public Transform Part(string partName)
        {
            int i = PartIndex(partName);
            return i >= 0 ? parts[i] : null;
        }

        /// <summary>Puts one part in a pose (see <see cref="ToolPartMotion"/> for what the value means). Allocates nothing.</summary>
        public void Pose(int part, float value)
        {
            if ((uint)part >= (uint)parts.Length) return;
            var t = parts[part];
            Vector3 axis = axes[part];
            switch (motions[part])
            {
                case ToolPartMotion.Hinge:
                case ToolPartMotion.Wobble:
                    t.localRotation = restRotations[part] * Quaternion.CreateFromAxisAngle(axis, amounts[part] * value * (MathF.PI / 180f));
                    break;
                case ToolPartMotion.Spin:
                    t.localRotation = restRotations[part] * Quaternion.CreateFromAxisAngle(axis, value * 2f * MathF.PI);
                    break;
                case ToolPartMotion.Slide:
                case ToolPartMotion.Vibrate:
                    t.localPosition = restPositions[part] + Vector3.Transform(axis, restRotations[part]) * (amounts[part] * value);
                    break;
                case ToolPartMotion.Squeeze:
                {
                    float k = amounts[part] * value;
                    var along = Vector3.Abs(axis);
                    var across = Vector3.One - along;
                    t.localScale = Vector3.One + along * k - across * (k * 0.5f);
                    break;
                }
            }
        }

        public void Pose(string partName, float value) => Pose(PartIndex(partName), value);

        /// <summary>Every part back at rest.</summary>
        public void Rest()
        {
            for (int i = 0; i < parts.Length; i++)
            {
                parts[i].localPosition = restPositions[i];
                parts[i].localRotation = restRotations[i];
                parts[i].localScale = Vector3.One;
            }
        }

        /// <summary>Colours the tinted parts (the spray can's band and cap); the first call gives this tool its own material.</summary>
        public void SetTint(Color c)
        {
            if (tinted.Length == 0) return;
            PrepareTint();
            _tint.color = c;
        }

        /// <summary>Makes the tinted parts' own material now, so the first tint (at the first stroke) allocates nothing.</summary>
        public void PrepareTint()
        {
            if (tinted.Length == 0 || _tint != null) return;
            _tint = new Material(tinted[0].sharedMaterial) { name = modelName + " tint" };
            for (int i = 0; i < tinted.Length; i++) tinted[i].sharedMaterial = _tint;
        }
    }

    /// <summary>A tool model ready to copy into a scene: the template and its rig.</summary>
    public sealed class ToolTemplate
    {
        public string name = "";
        public SceneObject template;
        public ToolRig rig;
        public ToolModelData data;
        public float defaultScale = 1f;

        /// <summary>A live copy under <paramref name="parent"/> (at the template's default scale).</summary>
        public ToolRig Instantiate(Transform parent = null)
        {
            var o = SceneObject.Instantiate(template, parent);
            return o.GetComponent<ToolRig>();
        }
    }
}
