using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The kinds of garment a body can wear; each body has one skinned mesh per kind.</summary>
    public enum ClothType { Sweater = 0, Jacket = 1, Dress = 2, Tshirt = 3 }

    /// <summary>The body's garment mesh of one kind (hidden until a cloth of that kind is worn).</summary>
    [Serializable]
    public sealed class ClothTypeToCharacterMeshData
    {
        public ClothType clothType;
        public SkinnedMeshRenderer meshRenderer;
    }

    /// <summary>The hanging shapes of one kind of garment (one is picked when a garment is taken).</summary>
    [Serializable]
    public sealed class ClothTypeToMeshData
    {
        public ClothType clothType;
        public MeshRenderer[] meshRenderer = Array.Empty<MeshRenderer>();
    }
}
