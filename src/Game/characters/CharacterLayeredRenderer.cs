using System.Collections.Generic;

namespace Vandra.Game
{
    /// <summary>A depth slot in front of a character: an accessory or a group of attached particles draws at its z.</summary>
    public sealed class LayerOrder
    {
        /// <summary>Index of the slot in its renderer's list, rewritten after every frame.</summary>
        public int order;
        /// <summary>How many attached particles share this slot.</summary>
        public int subLayerItems;
        /// <summary>World z at which the slot's item is drawn.</summary>
        public float renderZOffset;
    }

    /// <summary>
    /// Gives every item drawn over the character its own depth slot: the first slot lies a fixed distance from the
    /// character, each later one a step further. Freeing a slot moves the later ones up at the next update.
    /// </summary>
    public sealed class CharacterLayeredRenderer
    {
        /// <summary>Depth step per slot and depth of the first slot from the character, when no accessory manager says.</summary>
        public const float DefaultPerAccessoryZ = -0.01f, DefaultAccessoriesPlaneZOffset = -0.35f;

        public readonly List<LayerOrder> _renderedObjects = new List<LayerOrder>();
        public Character _character;
        /// <summary>The scene's accessory manager: the source of the two depths below (one value for the salon, another for the character select).</summary>
        public AccessoryManager _accessoryManager;
        public float _zOffset = DefaultPerAccessoryZ;
        public float _zOffsetFromCharacter = DefaultAccessoriesPlaneZOffset;
        // Strand cutting frees slots from the worker while the main thread walks them.
        private readonly object _lock = new object();

        public void Init(Character character)
        {
            lock (_lock) _renderedObjects.Clear();
            _character = character;
            _accessoryManager = AccessoryManager.Instance;
            _zOffset = _accessoryManager != null ? _accessoryManager.perAccessoryZ : DefaultPerAccessoryZ;
            _zOffsetFromCharacter = _accessoryManager != null ? _accessoryManager.accessoriesPlaneZOffset : DefaultAccessoriesPlaneZOffset;
        }

        /// <summary>A new slot at the end (its order is the count before it).</summary>
        public LayerOrder GetLayerOrder()
        {
            lock (_lock)
            {
                var slot = new LayerOrder { order = _renderedObjects.Count };
                // Its depth at once, so that an item placed this frame does not sit at z 0 until the next update.
                float z = _character != null && _character.transform != null ? _character.transform.position.Z : 0f;
                slot.renderZOffset = z + _zOffsetFromCharacter + _zOffset * slot.order;
                _renderedObjects.Add(slot);
                return slot;
            }
        }

        public void FreeLayerOrder(LayerOrder layerOrder)
        {
            if (layerOrder != null) lock (_lock) _renderedObjects.Remove(layerOrder);
        }

        /// <summary>After every frame: each slot's index and its z in front of the character.</summary>
        public void UpdateLayerOrder()
        {
            float z = _character != null && _character.transform != null ? _character.transform.position.Z : 0f;
            lock (_lock)
            {
                var list = _renderedObjects;
                for (int i = 0; i < list.Count; i++)
                {
                    list[i].order = i;
                    list[i].renderZOffset = z + _zOffsetFromCharacter + _zOffset * i;
                }
            }
        }

        public int GetTopLayerCount() { lock (_lock) return _renderedObjects.Count; }
    }
}
