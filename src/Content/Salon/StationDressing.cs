using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>
    /// The component on a dressed station's root: its kind, its named pieces, the empty objects marking where trays
    /// sit, and the moving pieces the station's behaviour may swing (the beard station's tool flap, the clothes'
    /// hangers). Posing allocates nothing.
    /// </summary>
    public sealed class StationDressing : Behaviour
    {
        public StationType type;
        public string[] pieceNames = Array.Empty<string>();
        public Transform[] pieces = Array.Empty<Transform>();
        /// <summary>Empty objects on the counters where trays go, from the screen's left to its right.</summary>
        public Transform[] trayAnchors = Array.Empty<Transform>();
        /// <summary>The beard station's flap over its right counter (null elsewhere); it turns about <see cref="flapAxis"/>.</summary>
        public Transform flap;
        public Vector3 flapAxis = Vector3.UnitX;
        /// <summary>Degrees the flap turns when fully open.</summary>
        public float flapOpenAngle = 105f;
        /// <summary>Pieces that hang and may sway (the clothes on their hangers).</summary>
        public Transform[] swingers = Array.Empty<Transform>();
        private Quaternion[] _swingRest = Array.Empty<Quaternion>();
        private Quaternion _flapRest = Quaternion.Identity;
        private bool _restTaken;

        public Transform Piece(string pieceName)
        {
            for (int i = 0; i < pieceNames.Length; i++) if (pieceNames[i] == pieceName) return pieces[i];
            return null;
        }

        private void TakeRest()
        {
            if (_restTaken) return;
            _restTaken = true;
            if (flap != null) _flapRest = flap.localRotation;
            _swingRest = new Quaternion[swingers.Length];
            for (int i = 0; i < swingers.Length; i++) _swingRest[i] = swingers[i].localRotation;
        }

        /// <summary>Puts the flap between closed (0) and open (1); values beyond overshoot (for a bouncy opening).</summary>
        public void SetFlap(float open)
        {
            if (flap == null) return;
            TakeRest();
            flap.localRotation = _flapRest * Quaternion.CreateFromAxisAngle(flapAxis, open * flapOpenAngle * (MathF.PI / 180f));
        }

        /// <summary>Sways the hanging pieces by up to <paramref name="degrees"/>, each a little out of step with the others.</summary>
        public void Sway(float time, float degrees)
        {
            if (swingers.Length == 0) return;
            TakeRest();
            for (int i = 0; i < swingers.Length; i++)
            {
                float a = degrees * MathF.Sin(time * 2.1f + i * 1.3f) * (MathF.PI / 180f);
                swingers[i].localRotation = _swingRest[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            }
        }
    }
}
