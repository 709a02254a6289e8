/*
 * Shows fish swimming along generated paths and a bouncing bullet that catches them, with no
 * server involved. Build sets up the camera and one FishDemo component; Start then parses the
 * bytes from Formation into a trace store, starts the fish on those traces and launches the
 * bullet. The bullet's trigger callback, Caught, stops a fish and enters it in _flashing; Update
 * counts that entry down, blinks the fish and destroys it.
 */
using System.Buffers.Binary;
using System.Numerics;
using GameHall.Engine.Logging;
using GameHall.Engine.Physics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Shell.Fish;

namespace GameHall.App;

/// <summary>
/// Fish swimming in the window, without servers (--fish-demo): a small formation of curved traces
/// is written as a formation file in memory and parsed by the trace store, 24 fish follow the
/// traces, and a bullet crossing the pond catches the fish it touches (they flash and are removed).
/// </summary>
internal sealed class FishDemo : Component
{
    /// <summary>
    /// The colour array in Start has one entry for each trace, so a higher count needs more
    /// colours. The last trace (t = 5) swings between y 760 and 900.
    /// </summary>
    private const int TraceCount = 6;
    private const int FishPerTrace = 4;
    private const int PointsPerTrace = 400;
    private const float DesignWidth = 1560f;
    private const float DesignHeight = 960f;

    /// <summary>
    /// Caught fish stay in this list after they are destroyed, so a reader must test IsAlive first.
    /// </summary>
    private readonly List<FishBehaviour> _fish = [];
    /// <summary>
    /// Updates left before a caught fish is destroyed, keyed by its scene object; a key here also
    /// marks the fish as already caught.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _flashing = [];
    private SceneObject _bullet = null!;
    private int _frame;
    private int _caught;

    public static void Build()
    {
        var eye = new SceneObject("Main Camera");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        // Half of the 720 that Start passes to SetCurResolution; the bounce limits in Update (630
        // and 350) lie just inside half of 1280 × 720.
        camera.OrthographicSize = 360;
        camera.IsMain = true;
        new SceneObject("FishDemo").AddComponent<FishDemo>();
    }

    protected override void Start()
    {
        var store = new SceneObject("FishTraces").AddComponent<FishTraceManager>();
        store.SetCurResolution(1280, 720);
        // The traces are parsed before the fish loop because each fish names its trace by id when
        // it starts.
        store.ParseBinaryTraceFile(Formation());
        var pond = new SceneObject("Pond");
        var colours = new[] { new Rgba(255, 140, 60), new Rgba(90, 200, 255), new Rgba(250, 220, 70), new Rgba(120, 230, 130), new Rgba(240, 110, 190), new Rgba(180, 150, 255) };
        for (var t = 0; t < TraceCount; t++)
        {
            // The four fish of a trace share one sprite. Odd traces run right to left, so their
            // picture faces left.
            var sprite = Sprite.FromTexture("fish" + t, FishPicture(colours[t], facingLeft: t % 2 == 1), pixelsPerUnit: 1f);
            for (var k = 0; k < FishPerTrace; k++)
            {
                var o = new SceneObject("fish " + t + "-" + k, pond);
                o.AddComponent<SpriteRenderer>().Sprite = sprite;
                o.AddComponent<CircleCollider2D>().Radius = 18;
                o.GetComponent<CircleCollider2D>()!.IsTrigger = true;
                var fish = o.AddComponent<FishBehaviour>();
                fish.TraceStore = store;

                // Fish of one trace swim behind each other, 40 points apart.
                fish.FishBeginMove(t + 1, k * 40);
                _fish.Add(fish);
            }
        }

        _bullet = new SceneObject("Bullet");
        _bullet.Transform.LocalPosition = new Vector3(-600, -300, 0);
        // At one pixel per unit the 24-pixel ball has the same radius as the collider below, 12.
        _bullet.AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture("bullet", Ball(24, new Rgba(255, 255, 255)), pixelsPerUnit: 1f);
        _bullet.AddComponent<CircleCollider2D>().Radius = 12;
        _bullet.AddComponent<KinematicBody>().Velocity = new Vector3(300, 160, 0);
        _bullet.AddComponent<TriggerBehaviour2D>().onTrigger2DCallBack = Caught;
        EngineLog.Info("FishDemo: " + _fish.Count + " fish on " + TraceCount + " traces");
    }

    protected override void Update()
    {
        _frame++;
        // Loops over a copy because the body removes entries and rewrites counts in the
        // dictionary.
        foreach (var (o, left) in _flashing.ToArray())
        {
            // An entry starts at 30, so 29 updates recolour the fish and the 30th destroys it.
            if (left <= 1)
            {
                _flashing.Remove(o);
                Destroy(o);
            }
            else
            {
                _flashing[o] = left - 1;
                // Changes colour every two updates: 30 gives red, 29 and 28 white, 27 and 26 red
                // again.
                o.GetComponent<SpriteRenderer>()!.Color = left % 4 < 2 ? Rgba.White : new Rgba(255, 60, 60);
            }
        }

        // The bullet bounces off the window's edges.
        var p = _bullet.Transform.LocalPosition;
        var body = _bullet.GetComponent<KinematicBody>()!;
        var v = body.Velocity;
        // Turns only when moving outwards; a bullet still past the edge on the next update would
        // otherwise flip back and stick there.
        if ((p.X > 630 && v.X > 0) || (p.X < -630 && v.X < 0))
        {
            v.X = -v.X;
        }

        if ((p.Y > 350 && v.Y > 0) || (p.Y < -350 && v.Y < 0))
        {
            v.Y = -v.Y;
        }

        // Vector3 is a value type, so the changed copy has to be written back.
        body.Velocity = v;
        if (_frame % 60 == 0)
        {
            EngineLog.Info("FishDemo: " + _fish.Count(f => EngineObject.IsAlive(f) && f.m_IsMoving) + " fish moving, " + _caught + " caught");
        }
    }

    private void Caught(Collider2D other)
    {
        // Ignores colliders without a fish, and a fish already flashing, so each catch is counted
        // once.
        if (other.SceneObject.GetComponent<FishBehaviour>() is not { } fish || _flashing.ContainsKey(fish.SceneObject))
        {
            return;
        }

        _caught++;
        fish.SetIsMoving(false);
        other.Enabled = false;
        fish.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        _flashing[fish.SceneObject] = 30;
        EngineLog.Info("FishDemo: caught " + fish.SceneObject.Name);
    }

    /// <summary>Six wavy traces across the design screen, in the formation file's layout (2D, positions only).</summary>
    private static byte[] Formation()
    {
        var bytes = new List<byte>();
        for (var t = 0; t < TraceCount; t++)
        {
            // Each trace is a 32-byte header followed by 400 points of 8 bytes, 3232 bytes in all.
            // The point count is at offset 0 and the trace id at offset 13, both little-endian;
            // bytes not written stay zero.
            var header = new byte[32];
            BinaryPrimitives.WriteUInt16LittleEndian(header, PointsPerTrace);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 30);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(13), t + 1);
            bytes.AddRange(header);
            var leftToRight = t % 2 == 0;
            var baseY = 130f + (t * 140f);
            for (var i = 0; i < PointsPerTrace; i++)
            {
                // Dividing by the count less one makes u reach exactly 1 at the last point, so x
                // covers -80 to 1640 and fish enter and leave 80 units outside the design width.
                var u = i / (float)(PointsPerTrace - 1);
                var x = leftToRight ? -80f + (u * (DesignWidth + 160f)) : DesignWidth + 80f - (u * (DesignWidth + 160f));
                var y = baseY + (70f * MathF.Sin((u * MathF.Tau * 1.5f) + t));
                var raw = new byte[8];
                // Coordinates are stored as whole ten-thousandths: -80 becomes -800000. The
                // largest, 1640, gives 16400000, which fits an int.
                BinaryPrimitives.WriteInt32LittleEndian(raw, (int)(x * 10000f));
                BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(4), (int)(y * 10000f));
                bytes.AddRange(raw);
            }
        }

        return [.. bytes];
    }

    /// <summary>An oval body with a tail, 48 × 28 pixels, heading the way its trace goes (the renderer does not turn sprites).</summary>
    private static Texture2D FishPicture(Rgba colour, bool facingLeft)
    {
        const int w = 48, h = 28;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The shape is worked out facing right: an ellipse around (30, 13.5), and a tail
                // that widens from 0.9 at x = 13 to 12.6 at x = 0, measured from the middle line.
                var dx = (x - 30f) / 18f;
                var dy = (y - 13.5f) / 12f;
                var body = (dx * dx) + (dy * dy) <= 1f;
                var tail = x < 14 && MathF.Abs(y - 13.5f) <= (14 - x) * 0.9f;
                var eye = ((x - 40) * (x - 40)) + ((y - 10) * (y - 10)) <= 4;
                if (!body && !tail)
                {
                    continue;
                }

                // Facing left mirrors only the target column, so the eye centre at x = 40 lands in
                // column 7. Skipped pixels keep alpha 0.
                var i = ((y * w) + (facingLeft ? w - 1 - x : x)) * 4;
                var c = eye ? new Rgba(20, 20, 30) : colour;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = 255;
            }
        }

        return new Texture2D(w, h, pixels) { Name = "fish" };
    }

    private static Texture2D Ball(int size, Rgba colour)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The centre lies between pixels for an even size: 11.5 for 24, where the squared
                // limit is 144.
                var dx = x - ((size - 1) / 2f);
                var dy = y - ((size - 1) / 2f);
                if ((dx * dx) + (dy * dy) <= size * size / 4f)
                {
                    var i = ((y * size) + x) * 4;
                    pixels[i] = colour.R;
                    pixels[i + 1] = colour.G;
                    pixels[i + 2] = colour.B;
                    pixels[i + 3] = 255;
                }
            }
        }

        return new Texture2D(size, size, pixels) { Name = "bullet" };
    }
}
