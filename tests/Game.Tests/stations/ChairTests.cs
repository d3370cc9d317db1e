using System;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Salon;
using Vandra.Engine;
using Vandra.Labs;
using Xunit;

namespace Vandra.Game.Tests.stations
{
    /// <summary>A row the test moves by hand.</summary>
    public sealed class ScriptedRow : IChairRow
    {
        public StationType type = StationType.Cutting;
        public float velocity, relative;
        public bool dragging;
        public StationType CurrentStationType => type;
        public float Velocity => velocity;
        public float StationRelativePosition => relative;
        public bool IsDragging => dragging;
    }

    /// <summary>
    /// The salon root with the chair on its lift, a customer whose animation root the test places, the chair's
    /// curves, and a player whose chair sounds are clips nothing else plays.
    /// </summary>
    public sealed class ChairFixture : IDisposable
    {
        public readonly GameHarness H;
        public readonly ScriptedRow Row = new ScriptedRow();
        public SalonChair Salon;
        public Chair Chair => Salon.chair;
        public Transform Seat => Salon.rig.seat;
        public Character Customer;
        /// <summary>The customer's animation root (what the enter animation moves).</summary>
        public Transform CustomerRoot;
        public readonly AudioClip Lowered = AudioClip.Create("test lowered", new float[6 * 22050], 1, 22050);
        public readonly AudioClip Raised = AudioClip.Create("test raised", new float[6 * 22050], 1, 22050);
        public readonly AudioClip Rolling = AudioClip.Create("test rolling", new float[22050], 1, 22050);
        public AudioHub Hub;
        public const float Dt = 1f / 60f;

        public ChairFixture()
        {
            SharedGameState.ResetForTests();
            Rand.InitState(4321);
            H = new GameHarness(("salon", GameScenes.Salon, Build));
            H.Step();
        }

        private void Build(Scene s)
        {
            var game = new SceneObject("Game").AddComponent<Game>();
            game.curveManager = SceneKit.AddCurveManager();
            ChairContent.ConfigureCurves(game.curveManager);
            SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), Color.white);
            new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();
            Hub = new SceneObject("AudioHub").AddComponent<AudioHub>();
            Hub.chairLowered = new SAEffect { Clips = new[] { Lowered }, name = "chairLowered" };
            Hub.chairRaised = new SAEffect { Clips = new[] { Raised }, name = "chairRaised" };
            Hub.chairRolling = new SALoop { Clips = new[] { Rolling }, name = "chairRolling" };
            game.audioManager = new AudioManager { audioHub = Hub };

            var pivot = new SceneObject("Pivot").transform;
            Salon = ChairContent.Build(pivot, new Vector3(0f, -0.9f, 0f));
            Salon.chair._stationManager = Row;
            var body = new SceneObject("Customer");
            body.transform.SetParent(Salon.characterSpawn, false);
            CustomerRoot = SceneObject.Create("root", body.transform).transform;
            CustomerRoot.localPosition = new Vector3(3f, 0f, 0f); // off to the side until a test places it
            Customer = body.AddComponent<Character>();
            Customer.characterAnimation.root = CustomerRoot;
            game.characterManager = new CharacterManager { characterInstance = Customer };
        }

        /// <summary>Keeps the customer entering (true) or ends the entrance (false).</summary>
        public void Entering(bool entering)
        {
            var a = Customer.characterAnimation;
            a._enterAnimationLength = 1f;
            a._timeOfEntering = entering ? float.PositiveInfinity : -10f;
        }

        /// <summary>Puts the customer's root at a world x and its animated height (local y).</summary>
        public void PlaceRoot(float worldX, float localY)
        {
            Vector3 p = CustomerRoot.position;
            p.X = worldX;
            CustomerRoot.position = p;
            Vector3 l = CustomerRoot.localPosition;
            l.Y = localY;
            CustomerRoot.localPosition = l;
        }

        public float LiftY => Chair.transform.localPosition.Y;

        /// <summary>Effect sources now playing the clip.</summary>
        public int Playing(AudioClip clip)
        {
            int n = 0;
            foreach (var s in SimplyAudio.Instance.effectSrcPool) if (s.Source.clip == clip && s.Source.isPlaying) n++;
            return n;
        }

        /// <summary>The loop source playing the rolling sound, or none.</summary>
        public SASource RollingSource()
        {
            foreach (var s in SimplyAudio.Instance.LoopSources) if (s.PlayingLoop && s.CurrentLoop == Hub.chairRolling) return s;
            return null;
        }

        public void Dispose() => H.Dispose();
    }

    [Collection(ProcessState.Name)]
    public class ChairTests
    {
        [Fact]
        public void The_chair_registers_with_the_customer_and_the_customer_drives_it()
        {
            using var f = new ChairFixture();
            Assert.Same(f.Chair, f.Customer.chair);
            Assert.Same(f.Seat, f.Chair._chair);
            // The seat starts turned 20 to 40 degrees away about the up axis.
            float turned = Quat.Angle(f.Chair._chairStartRotation, f.Chair._chairSitDownRotation);
            Assert.InRange(turned, 19.9f, 40.1f);
            Assert.True(Quat.Angle(f.Seat.rotation, f.Chair._chairStartRotation) < 0.01f);
            // Driven once per frame by the customer (the root's after-frame pass leaves it alone): a moving row
            // moves the smoothed speed by one frame's step, not two.
            f.Row.velocity = 0.05f;
            f.H.Step();
            float target = MathF.Min(0.05f / ChairFixture.Dt / 10f, 2f);
            Assert.Equal(Mathx.Lerp(0f, target, ChairFixture.Dt * 8f), f.Chair._vel, 4);
        }

        [Fact]
        public void Arriving_at_the_shower_lowers_the_chair_after_a_short_wait_and_the_sound_comes_at_the_delay()
        {
            using var f = new ChairFixture();
            float raised = f.LiftY;
            f.Row.type = StationType.Shower;
            f.Row.relative = 0.3f;
            f.H.Step();
            Assert.True(f.Chair._inShower);
            float delay = f.Chair._chairSoundDelayTime;
            Assert.InRange(delay, 0.2f, 0.5f);

            // The wait: the chair holds still.
            int waitFrames = (int)MathF.Floor(delay / ChairFixture.Dt) - 1;
            f.H.Step(waitFrames);
            Assert.Equal(raised, f.LiftY, 5);
            Assert.Equal(0, f.Playing(f.Lowered));

            // It goes down, and the sound comes when the lowering has run for the same delay.
            float soundAt = -1f, movedAt = -1f;
            float t = (waitFrames + 1) * ChairFixture.Dt;
            for (int i = 0; i < 200; i++)
            {
                f.H.Step();
                t += ChairFixture.Dt;
                if (movedAt < 0f && f.LiftY < raised - 1e-4f) movedAt = t;
                if (soundAt < 0f && f.Playing(f.Lowered) > 0) soundAt = t;
            }
            Assert.InRange(movedAt, delay, delay + 3 * ChairFixture.Dt);
            Assert.InRange(soundAt, 2f * delay - ChairFixture.Dt, 2f * delay + 3 * ChairFixture.Dt);
            Assert.Equal(1, f.Playing(f.Lowered));
            Assert.Equal(raised - Chair.ShowerDrop, f.LiftY, 5);
            Assert.Equal(0f, f.Chair._vel);
            Assert.Equal(0, f.Playing(f.Raised));

            // Dragging while the row still reads as being at its end does not raise it; dragging away does, at once,
            // with the raised sound in the first frame.
            f.Row.dragging = true;
            f.Row.relative = 1f;
            f.H.Step(5);
            Assert.Equal(raised - Chair.ShowerDrop, f.LiftY, 5);
            f.Row.relative = 0.3f;
            f.H.Step();
            Assert.False(f.Chair._inShower);
            Assert.True(f.LiftY > raised - Chair.ShowerDrop + 1e-4f, "the chair did not start up at once");
            Assert.Equal(1, f.Playing(f.Raised));
            f.H.Step(60);
            Assert.Equal(raised, f.LiftY, 4);
            Assert.Equal(1, f.Playing(f.Raised));
        }

        [Fact]
        public void Leaving_the_shower_during_the_wait_raises_without_ever_going_down_far()
        {
            using var f = new ChairFixture();
            float raised = f.LiftY;
            f.Row.type = StationType.Shower;
            f.H.Step(3);
            f.Row.type = StationType.Beard;
            f.H.Step(60);
            Assert.Equal(raised, f.LiftY, 4);
            Assert.Equal(0, f.Playing(f.Lowered));
            Assert.Equal(1, f.Playing(f.Raised));
        }

        [Fact]
        public void A_still_row_gives_no_speed_and_no_rolling_and_a_sliding_row_sinks_and_rolls_the_chair()
        {
            using var f = new ChairFixture();
            float raised = f.LiftY;
            f.H.Step(60);
            Assert.Equal(0f, f.Chair._vel);
            Assert.Equal(raised, f.LiftY, 6);
            Assert.Null(f.RollingSource());

            f.Row.velocity = 0.5f; // fast, far from the target: the speed tops out at 2
            f.H.Step(60);
            Assert.InRange(f.Chair._vel, 1.9f, 2f);
            Assert.True(f.LiftY < raised - 0.02f && f.LiftY >= raised - Chair.MoveDrop * 1.1f, "lift at " + f.LiftY);
            var roll = f.RollingSource();
            Assert.NotNull(roll);
            Assert.Equal(1f, roll.VolumeMultiplier, 4);
            Assert.Equal(1.4f, roll.Source.pitch, 4);

            // The row comes to rest: the speed fades, the chair comes back up and the rolling stops.
            f.Row.velocity = 0f;
            f.H.Step(120);
            Assert.True(f.Chair._vel < 1e-3f);
            Assert.Equal(raised, f.LiftY, 3);
            f.H.Step(30);
            Assert.Null(f.RollingSource());
        }

        [Theory]
        [InlineData(0.05f, 0f)] // close: faces the customer fully (an unclamped turn would go past)
        [InlineData(0.15f, 0f)]
        [InlineData(0.2f, 0f)]
        [InlineData(0.4f, 0.5f)]
        [InlineData(0.6f, 1f)] // from here on: still turned away
        [InlineData(0.8f, 1f)]
        [InlineData(3f, 1f)]
        public void The_seat_turns_towards_the_arriving_customer(float distance, float awayFraction)
        {
            using var f = new ChairFixture();
            f.Entering(true);
            f.H.Step(40); // the entrance is looked at from half a second on
            float full = Quat.Angle(f.Chair._chairStartRotation, f.Chair._chairSitDownRotation);
            // Hopping (root above rest), so no sit-down begins.
            f.PlaceRoot(f.Seat.position.X + distance, 0.1f);
            f.H.Step();
            float fromFront = Quat.Angle(f.Seat.rotation, f.Chair._chairSitDownRotation);
            float fromAway = Quat.Angle(f.Seat.rotation, f.Chair._chairStartRotation);
            Assert.Equal(full * awayFraction, fromFront, 0);
            Assert.Equal(full * (1f - awayFraction), fromAway, 0);
            Assert.False(f.Chair._doingCharacterSitDown);
        }

        [Fact]
        public void The_seat_follows_the_sit_down_then_slides_under_the_root_and_becomes_part_of_the_customer()
        {
            using var f = new ChairFixture();
            f.Entering(true);
            f.H.Step(40);
            float seatX = f.Seat.position.X, seatY = f.Seat.position.Y;
            // Still hopping right above the seat: no sit-down yet.
            f.PlaceRoot(seatX + 0.06f, 0.12f);
            f.H.Step();
            Assert.False(f.Chair._doingCharacterSitDown);
            Assert.Equal(seatY, f.Seat.position.Y, 5);
            // Lands and sinks in: the seat goes down with the root's height.
            f.PlaceRoot(seatX + 0.06f, -0.05f);
            f.H.Step();
            Assert.True(f.Chair._doingCharacterSitDown);
            Assert.Equal(seatY - 0.05f, f.Seat.position.Y, 4);
            f.PlaceRoot(seatX + 0.06f, -0.12f);
            f.H.Step();
            Assert.Equal(seatY - 0.12f, f.Seat.position.Y, 4);
            f.PlaceRoot(seatX + 0.06f, -0.08f);
            f.H.Step();
            Assert.Equal(seatY - 0.08f, f.Seat.position.Y, 4);
            // While the entrance runs the seat slides under the root but stays the chair's.
            Assert.Equal(seatX + 0.06f, f.Seat.position.X, 4);
            Assert.NotSame(f.CustomerRoot, f.Seat.parent);

            f.Entering(false);
            f.H.Step();
            Assert.False(f.Chair._characterEntering);
            Assert.False(f.Chair._correctingChairDisplacement);
            Assert.Same(f.CustomerRoot, f.Seat.parent);
            Assert.Equal(0f, f.Seat.localPosition.X);
            Assert.Equal(seatY - 0.08f, f.Seat.position.Y, 4);
            // From now on it moves with the customer.
            f.PlaceRoot(seatX + 0.06f, 0.1f);
            f.H.Step();
            Assert.Equal(seatY + 0.1f, f.Seat.position.Y, 4);
        }

        [Fact]
        public void A_customer_far_from_the_seat_is_slid_under_at_ten_units_a_second()
        {
            using var f = new ChairFixture();
            f.Entering(true);
            f.H.Step(40);
            float seatX = f.Seat.position.X;
            f.PlaceRoot(seatX + 0.05f, -0.01f);
            f.H.Step();
            Assert.True(f.Chair._correctingChairDisplacement);
            // The root moves on (the body settles sideways); the seat follows by at most dt × 10 a frame.
            f.PlaceRoot(seatX + 0.6f, -0.01f);
            f.H.Step();
            Assert.Equal(seatX + 0.05f + 10f * ChairFixture.Dt, f.Seat.position.X, 4);
            f.H.Step(5);
            Assert.Equal(seatX + 0.6f, f.Seat.position.X, 4);
        }

        [Fact]
        public void A_frame_of_no_time_moves_nothing()
        {
            using var f = new ChairFixture();
            // A still row and a frame of no time: the speed stays 0 (no 0 / 0).
            f.H.Step(1, 0f);
            Assert.Equal(0f, f.Chair._vel);
            Assert.True(Vec.IsFinite(f.Chair.transform.localPosition));

            // A sliding row: a frame of no time keeps the speed and the height as they were.
            f.Row.velocity = 0.1f;
            f.H.Step(10);
            float vel = f.Chair._vel, y = f.LiftY;
            f.H.Step(1, 0f);
            Assert.Equal(vel, f.Chair._vel);
            Assert.Equal(y, f.LiftY);

            // At the shower the wait does not run down in frames of no time.
            f.Row.velocity = 0f;
            f.Row.type = StationType.Shower;
            f.H.Step(1);
            float wait = f.Chair._startAnimationDelay;
            y = f.LiftY;
            f.H.Step(30, 0f);
            Assert.Equal(wait, f.Chair._startAnimationDelay);
            Assert.Equal(y, f.LiftY);
            Assert.Equal(0, f.Playing(f.Lowered));
        }

        [Fact]
        public void In_the_lab_the_real_customer_sits_down_takes_the_seat_along_and_goes_down_at_the_shower()
        {
            using var h = new GameHarness(LabScenes.CreateRegistry(), ChairLabScene.Name);
            var lab = SceneObject.Find("ChairLab").GetComponent<ChairLab>();
            var chair = lab.chair;
            var customer = Game.Instance.characterManager.characterInstance;
            float raised = chair.transform.localPosition.Y;
            const float dt = 1f / 30f;
            while (Time.time < 6.5f) h.Step(1, dt);
            // The body's entrance ends sitting: the seat was handed to its animation root, right under it.
            Assert.True(chair.seatOnCharacter);
            Assert.Same(customer.characterAnimation.root, chair._chair.parent);
            Assert.Equal(0f, chair._chair.localPosition.X);
            Assert.True(Quat.Angle(chair._chair.rotation, chair._chairSitDownRotation) < 5f, "the seat does not face the front");
            // The tour reaches the shower (the fourth station) and the chair goes down with the customer on it.
            float customerY = customer.transform.position.Y;
            lab.restSeconds = 0.3f;
            while (lab.CurrentStationType != StationType.Shower && Time.time < 30f) h.Step(1, dt);
            Assert.Equal(StationType.Shower, lab.CurrentStationType);
            lab.restSeconds = 100f; // stays at the shower
            h.Step(60, dt);
            Assert.Equal(raised - Chair.ShowerDrop, chair.transform.localPosition.Y, 4);
            Assert.Equal(customerY - Chair.ShowerDrop, customer.transform.position.Y, 2);
        }
    }
}
