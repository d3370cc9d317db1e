using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// What one character wears: one skinned garment mesh per kind of cloth on its body, of which at most one is
    /// shown, with the worn cloth's material. Decides whether a dragged cloth is over the body.
    /// </summary>
    [Serializable]
    public sealed class CharacterClothes
    {
        /// <summary>How far beside the body's box a cloth may be let go and still be put on.</summary>
        public const float DroppableHalfWidthMargin = 0.1f;
        /// <summary>How far above or below the body's box a cloth may be let go and still be put on.</summary>
        public const float DroppableHeightMargin = 0.6f;

        public ClothTypeToCharacterMeshData[] clothTypeToMeshDatas = Array.Empty<ClothTypeToCharacterMeshData>();
        /// <summary>The template of the worn cloth, or null.</summary>
        public ClothAccessory _cloth;
        /// <summary>The index of the shown garment mesh, or -1.</summary>
        public int _clothMeshIndex = -1;
        public Character _character;
        public Collider _bodyCollider;

        [NonSerialized] private System.Collections.Generic.Dictionary<Material, Material> _queuedCopies;

        public void Init(Character character)
        {
            _character = character;
            _bodyCollider = character?.characterAccessories?.bodyCollider;
            if (_cloth == null) HideAll();
            // Each garment's skinned copy is made now, so that dressing later makes none.
            var d = clothTypeToMeshDatas;
            if (d != null)
                for (int i = 0; i < d.Length; i++) d[i]?.meshRenderer?.Skin();
        }

        /// <summary>A copy starts with nothing on; its meshes are its own.</summary>
        public void ResetRunTime()
        {
            _cloth = null;
            _clothMeshIndex = -1;
            _character = null;
            _bodyCollider = null;
        }

        /// <summary>
        /// Whether a cloth let go here is put on: the point of the body's box nearest to the cloth (at the box's
        /// depth) lies less than 0.6 above or below it and less than 0.1 beside it.
        /// </summary>
        public bool ClothOverDroppableArea(Accessory cloth)
        {
            if (cloth == null || _bodyCollider == null || !_bodyCollider.enabled) return false;
            var b = _bodyCollider.bounds;
            var p = cloth.transform.position;
            var c = b.ClosestPoint(new System.Numerics.Vector3(p.X, p.Y, b.center.Z));
            return MathF.Abs(c.Y - p.Y) < DroppableHeightMargin && MathF.Abs(c.X - p.X) < DroppableHalfWidthMargin;
        }

        public bool TryPlaceCloth(Accessory cloth) => ClothOverDroppableArea(cloth);

        /// <summary>The index of the first garment mesh of that kind, or -1 when the body has none.</summary>
        public int GetBodyMeshFromClothType(ClothType type)
        {
            var d = clothTypeToMeshDatas;
            if (d == null) return -1;
            for (int i = 0; i < d.Length; i++)
                if (d[i] != null && d[i].clothType == type && d[i].meshRenderer != null) return i;
            return -1;
        }

        /// <summary>
        /// Dresses the character: the garment mesh of the cloth's kind is shown with the cloth's material and every
        /// other one hidden; the worn template becomes the cloth's template (or the cloth, when it is a template).
        /// A kind the body has no mesh for is refused with a warning and nothing changes. True when it is on.
        /// </summary>
        public bool Set(ClothAccessory cloth)
        {
            if (cloth == null) return false;
            int i = GetBodyMeshFromClothType(cloth.clothType);
            if (i < 0)
            {
                Log.Warning(cloth.clothType + " could not be found in the cloth type datas for " + (_character != null ? _character.name : "(no character)") + ".");
                return false;
            }
            HideAll();
            var r = clothTypeToMeshDatas[i].meshRenderer;
            if (cloth.clothMaterial != null) r.sharedMaterial = cloth.clothMaterial;
            else Log.Warning($"Cloth '{cloth.TemplateName}' has no material; the {cloth.clothType} keeps the body's own.");
            r.enabled = true;
            _clothMeshIndex = i;
            _cloth = cloth.accessoryTemplate as ClothAccessory ?? cloth;
            return true;
        }

        /// <summary>The character's reaction to being dressed.</summary>
        public void DropClothOnCharacter() => _character?.characterAnimation?.ClothReactionExpression();

        public void PlaceCloth(ClothAccessory cloth)
        {
            if (Set(cloth)) DropClothOnCharacter();
        }

        /// <summary>The template of the worn cloth, or null.</summary>
        public ClothAccessory GetCloth() => _cloth;

        /// <summary>The shown garment mesh, or null.</summary>
        public SkinnedMeshRenderer WornRenderer
            => _clothMeshIndex >= 0 && clothTypeToMeshDatas != null && _clothMeshIndex < clothTypeToMeshDatas.Length ? clothTypeToMeshDatas[_clothMeshIndex]?.meshRenderer : null;

        /// <summary>Takes the worn cloth off (every garment mesh hidden).</summary>
        public void Undress()
        {
            HideAll();
            _cloth = null;
        }

        /// <summary>Draws every garment mesh in the given render queue (the character select's cards).</summary>
        public void ApplyRenderQueue(int queue)
        {
            var d = clothTypeToMeshDatas;
            if (d == null) return;
            for (int i = 0; i < d.Length; i++)
            {
                var r = d[i]?.meshRenderer;
                if (r == null) continue;
                var m = r.sharedMaterial;
                if (m == null || m.renderQueue == queue) continue;
                // Cloth materials are shared by every copy of a template: the card's garment gets a copy in the card's
                // queue, made once per cloth material and kept for the next time the cards are dealt.
                _queuedCopies ??= new System.Collections.Generic.Dictionary<Material, Material>();
                if (!_queuedCopies.TryGetValue(m, out var copy) || copy.renderQueue != queue)
                    _queuedCopies[m] = copy = new Material(m) { renderQueue = queue };
                r.sharedMaterial = copy;
            }
        }

        private void HideAll()
        {
            _clothMeshIndex = -1;
            var d = clothTypeToMeshDatas;
            if (d == null) return;
            for (int i = 0; i < d.Length; i++)
                if (d[i]?.meshRenderer != null) d[i].meshRenderer.enabled = false;
        }
    }
}
