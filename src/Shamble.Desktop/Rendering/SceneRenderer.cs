/*
 * Turns one frame of presentation state into raylib calls. Draw sets the path: it places the
 * camera, gathers looks and shadows as instances in one shared batch set, draws and empties that
 * set, then draws particles and world panels before leaving 3D mode, with labels, texts and
 * flashes after it. Matrices are built in engine space for row vectors, so products apply left to
 * right, and Space converts them as they enter a batch. PlaceCamera stores the camera that
 * WorldToScreen later projects with. Construction needs a live GL context, because it loads a
 * shader and uploads meshes.
 */
using System.Numerics;
using Raylib_cs;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Color = Raylib_cs.Color;
using EColor = Shamble.Engine.Presentation.Color;
using Material = Raylib_cs.Material;
using Transform = Shamble.Engine.Core.Transform;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// Draws a host's scene: every visible look, instanced by mesh and surface; composed characters posed from their
/// animator's state; soft shadows under characters; particles; flashes; floating texts; world-space and screen UI;
/// through the camera on the object tagged "MainCamera" (its placement, zoomed field of view and shake).
/// Reads the game only; it never changes game state.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly Color Sky = new(158, 189, 219, 255);

    private readonly LightingShader _shader;
    private readonly ShapeMeshes _meshes;
    private readonly InstanceBatches _batches = new();
    private readonly TextPainter _text;
    private readonly UiPainter _ui;
    private Material _material;
    /// <summary>
    /// Kept in engine space, unlike Camera, so that it can be dotted with engine-space points
    /// directly.
    /// </summary>
    private Vector3 _cameraForward = Vector3.UnitZ;
    private InstanceBatches? _capture;
    /// <summary>
    /// The rig whose body matrix is cached in _body; a null _body beside a set rig means that no
    /// body matrix applies to it.
    /// </summary>
    private CharacterRig? _bodyRig;
    private Matrix4x4? _body;

    public SceneRenderer(TextPainter text)
    {
        _text = text;
        _ui = new UiPainter(text);
        _shader = new LightingShader();
        _meshes = new ShapeMeshes();
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>The camera of the last drawn frame (raylib space).</summary>
    public Camera3D Camera { get; private set; }

    /// <summary>
    /// Copied from the batches in Draw before they are reset, so it can be read between frames.
    /// </summary>
    public int LastInstances { get; private set; }

    /// <summary>What <see cref="Draw"/> draws; the drawing benchmark leaves parts out to see what each costs.</summary>
    internal SceneLayers Layers { get; set; } = SceneLayers.All;

    public int LastDrawCalls => _batches.DrawCalls;

    /// <summary>Projects an engine-space point to the screen; null behind the camera (for world-space buttons).</summary>
    public Vector2? WorldToScreen(Vector3 p)
    {
        var cam = Camera;
        // Negating z brings the camera back to engine space, where both the point and
        // _cameraForward are.
        var camPos = new Vector3(cam.Position.X, cam.Position.Y, -cam.Position.Z);
        // The perspective divide would give points behind the camera a mirrored but plausible
        // screen position, so they are refused first, along with points in the camera's own plane.
        if (Vector3.Dot(p - camPos, _cameraForward) <= 0f)
        {
            return null;
        }

        return Raylib.GetWorldToScreen(Space.ToRaylib(p), cam);
    }

    public void Draw(Host host, Vector2 screen)
    {
        var p = host.Presentation;
        Camera = PlaceCamera(p);
        _shader.SetView(Camera.Position);

        Raylib.BeginMode3D(Camera);
        if (Layers.HasFlag(SceneLayers.Looks))
        {
            CollectLooks(p);
        }

        if (Layers.HasFlag(SceneLayers.Shadows))
        {
            CollectShadows(p);
        }

        _batches.Draw(_shader, _material, _meshes);
        // The shadow colour is translucent, so it goes over looks that are already drawn.
        _batches.DrawShadows(_shader, _material, _meshes);
        LastInstances = _batches.Instances;
        // The copy must come before Reset empties the batches; clearing the field makes a capture
        // last for one frame only.
        if (_capture is not null)
        {
            _batches.CopyTo(_capture);
            _capture = null;
        }

        _batches.Reset();
        if (Layers.HasFlag(SceneLayers.Particles))
        {
            DrawParticles(p);
        }

        if (Layers.HasFlag(SceneLayers.Overheads))
        {
            _ui.DrawWorld(host, Camera, _cameraForward);
        }

        Raylib.EndMode3D();

        // The labels were gathered by DrawWorld above, so both calls hang on the same flag and
        // keep this order; they are drawn here because text needs 2D mode.
        if (Layers.HasFlag(SceneLayers.Overheads))
        {
            _ui.DrawWorldLabels(screen);
        }

        if (Layers.HasFlag(SceneLayers.Texts))
        {
            DrawFloatingTexts(p, screen);
            _ui.DrawScreen(host, screen);
        }

        // Not governed by Layers, and last, so that a flash also tints the HUD.
        DrawScreenFlashes(p, screen);
    }

    /// <summary>The next <see cref="Draw"/> copies the primitives it draws into <paramref name="into"/> (the drawing benchmark).</summary>
    internal void CaptureNextFrame(InstanceBatches into) => _capture = into;

    /// <summary>
    /// Draws captured primitives with this renderer's shader, meshes and camera and nothing else: what raw raylib
    /// instancing costs for the same shapes, the floor the benchmark compares <see cref="Draw"/> with.
    /// </summary>
    /// <remarks><paramref name="clipToOnePixel"/>: everything is clipped but one pixel, leaving what the shapes cost before any is filled.</remarks>
    internal void DrawRaw(InstanceBatches batches, Camera3D camera, ShapeMeshes? meshes = null, bool clipToOnePixel = false)
    {
        meshes ??= _meshes;
        _shader.SetView(camera.Position);
        Raylib.BeginMode3D(camera);
        if (clipToOnePixel)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, 1, 1);
        }

        batches.Draw(_shader, _material, meshes);
        batches.DrawShadows(_shader, _material, meshes);
        if (clipToOnePixel)
        {
            Rlgl.DisableScissorTest();
        }

        Raylib.EndMode3D();
    }

    /// <summary>
    /// The text painter was handed in by the caller and is not disposed here.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }

    /// <summary>
    /// Prefers the camera rig's object, then the main camera object, then a fixed view. Without a
    /// rig the field of view stays at 60 degrees; whatever the source, it is clamped to 5 to 150.
    /// </summary>
    private Camera3D PlaceCamera(PresentationSystem p)
    {
        var rig = p.MainCamera;
        var obj = rig?.SceneObject ?? p.MainCameraObject;
        Vector3 pos, forward, up;
        var fov = 60f;
        if (obj is not null)
        {
            var t = obj.Transform;
            // Shake shifts the position only; the target is derived from the shifted position, so
            // the view direction stays steady.
            pos = t.Position + p.ShakeOffset;
            forward = t.Forward;
            up = t.Up;
            if (rig is not null)
            {
                fov = rig.CurrentFieldOfView;
            }
        }
        else
        {
            pos = new Vector3(0f, 14f, -12f);
            // The negated position points at the world origin, so the fallback looks down at it
            // from 14 up and 12 back.
            forward = Vector3.Normalize(-pos);
            up = Vector3.UnitY;
        }

        _cameraForward = forward;
        return new Camera3D
        {
            Position = Space.ToRaylib(pos),
            Target = Space.ToRaylib(pos + forward),
            Up = Space.ToRaylib(up),
            FovY = Math.Clamp(fov, 5f, 150f),
            Projection = CameraProjection.Perspective,
        };
    }

    private void CollectLooks(PresentationSystem p)
    {
        // Poses move on between frames, so a body matrix cached in the last one must not be
        // reused.
        _bodyRig = null;
        foreach (var look in p.Looks)
        {
            if (!look.IsVisible)
            {
                continue;
            }

            var world = WorldMatrix(p, look);
            var color = look.DrawnColor;
            if (p.TryGetFlash(look.Transform, out var flash, out var strength))
            {
                // The flash takes over the look's own alpha, so a translucent look stays as
                // translucent while it flashes.
                color = EColor.Lerp(color, flash.WithAlpha(color.A), strength);
            }

            var m = look.DrawnMaterial;
            var texture = m is null ? 0 : TextureKind(m.Texture);
            var scale = m?.TextureScale ?? Vector2.One;
            var offset = m?.TextureOffset ?? Vector2.Zero;
            var emission = m?.Emission ?? 0f;
            var rgba = Rgba(color);
            switch (look.Shape)
            {
                case LookShape.Box:
                    Add(new SurfaceKey(MeshKind.Box, rgba, texture, scale, offset, emission), Matrix4x4.Identity, world);
                    break;
                case LookShape.Sphere:
                    Add(new SurfaceKey(MeshKind.Sphere, rgba, texture, scale, offset, emission), Matrix4x4.Identity, world);
                    break;
                case LookShape.Cylinder:
                    // The cylinder and cone meshes stand on y = 0, so Centre lowers them half a
                    // unit before the world matrix applies; the other meshes are centred already.
                    Add(new SurfaceKey(MeshKind.Cylinder, rgba, texture, scale, offset, emission), ShapeMeshes.Centre, world);
                    break;
                case LookShape.Cone:
                    Add(new SurfaceKey(MeshKind.Cone, rgba, texture, scale, offset, emission), ShapeMeshes.Centre, world);
                    break;
                case LookShape.Plane:
                    Add(new SurfaceKey(MeshKind.Plane, rgba, texture, scale, offset, emission), Matrix4x4.Identity, world);
                    break;
                case LookShape.Capsule:
                    AddCapsule(look.Size, new SurfaceKey(MeshKind.Cylinder, rgba, texture, scale, offset, emission), world);
                    break;
            }
        }
    }

    /// <summary>A capsule as a cylinder with two half-buried spheres, so its ends stay round whatever its height.</summary>
    private void AddCapsule(Vector3 size, SurfaceKey cylinderKey, in Matrix4x4 world)
    {
        // Works in a unit-high space that the world matrix later stretches. For size (0.5, 2, 0.5)
        // the diameter is 0.5, body 0.75 and cap 0.25: the spheres sit at y = ±0.375 and end at
        // ±0.5. When the height is no more than the width, body is 0 and both spheres coincide.
        // The floor on sy avoids dividing by zero.
        var sy = MathF.Max(size.Y, 1e-4f);
        var diameter = MathF.Min(MathF.Max(size.X, size.Z), sy);
        var body = MathF.Max(0f, sy - diameter) / sy; // cylinder height in unit space
        var cap = diameter / sy;
        var sphereKey = cylinderKey with { Mesh = MeshKind.Sphere };
        if (body > 0f)
        {
            Add(cylinderKey, ShapeMeshes.Centre * Matrix4x4.CreateScale(1f, body, 1f), world);
        }

        Add(sphereKey, Matrix4x4.CreateScale(1f, cap, 1f) * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f), world);
        Add(sphereKey, Matrix4x4.CreateScale(1f, cap, 1f) * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f), world);
    }

    private void Add(in SurfaceKey key, in Matrix4x4 unit, in Matrix4x4 world) => _batches.Add(key, Space.ToRaylib(unit * world));

    /// <summary>Shape-to-world of a look: posed about its joints when it is a part of a character, with scale punches.</summary>
    private Matrix4x4 WorldMatrix(PresentationSystem p, Look look)
    {
        var rig = look.Rig;
        // Props and looks outside a rig skip the pose and punch steps below.
        if (rig is null || look.Part is BodyPart.None or BodyPart.Prop)
        {
            return look.WorldMatrix;
        }

        var pose = rig.Pose;
        var time = rig.PoseTime;
        var joint = look.Part == BodyPart.Weapon ? RightArmJoint(rig, look) : CharacterPoser.Joint(look.Part, look.Offset, look.Size);
        // The body part has no joint of its own to turn about; it moves only through BodyMatrix.
        var limb = look.Part == BodyPart.Body ? Matrix4x4.Identity : CharacterPoser.Limb(pose, time, look.Part, joint);
        // The limb turns in the part's object space, so it sits between the local and object
        // matrices; the body pose and punches work on world space and must follow.
        var world = look.LocalMatrix * limb * ObjectMatrix(look.Transform);
        if (BodyMatrix(rig) is { } body)
        {
            world *= body;
        }

        if (p.Punches.Length > 0)
        {
            foreach (var punch in p.Punches)
            {
                if (IsUnder(look.Transform, punch.Target))
                {
                    var c = punch.Target.Position;
                    // Moves the target's position to the origin, scales, and moves back, so the
                    // character swells in place. Punches on nested targets multiply.
                    world *= Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(punch.Scale) * Matrix4x4.CreateTranslation(c);
                }
            }
        }

        return world;
    }

    /// <summary>
    /// The whole body's pose carried into world space (world to rig, pose, rig to world), or null when the pose
    /// leaves the body still. A character's parts come one after another, so the last rig's matrix is kept.
    /// </summary>
    private Matrix4x4? BodyMatrix(CharacterRig rig)
    {
        // A null result is cached too, so a still character is not worked out again for each part.
        if (ReferenceEquals(rig, _bodyRig))
        {
            return _body;
        }

        _bodyRig = rig;
        _body = null;
        var body = CharacterPoser.Body(rig.Pose, rig.PoseTime);
        if (!body.IsIdentity)
        {
            var rigMatrix = ObjectMatrix(rig.Transform);
            // A rig scaled to zero on an axis has no inverse; its parts are then drawn without the
            // body pose.
            if (Matrix4x4.Invert(rigMatrix, out var toRig))
            {
                _body = toRig * body * rigMatrix;
            }
        }

        return _body;
    }

    /// <summary>A weapon swings with the right arm: about the right arm's shoulder, carried into the weapon's object space.</summary>
    private static Vector3 RightArmJoint(CharacterRig rig, Look weapon)
    {
        foreach (var part in rig.Parts)
        {
            if (part.Part == BodyPart.RightArm && part.IsAlive)
            {
                var shoulder = part.Transform.TransformPoint(CharacterPoser.Joint(BodyPart.RightArm, part.Offset, part.Size));
                // Going through world space gives the weapon the same pivot point as the arm,
                // though the two have different transforms.
                return weapon.Transform.InverseTransformPoint(shoulder);
            }
        }

        // With no living right arm, the weapon turns about a joint of its own.
        return CharacterPoser.Joint(BodyPart.Weapon, weapon.Offset, weapon.Size);
    }

    private static Matrix4x4 ObjectMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    /// <summary>
    /// A transform counts as under itself, so a punch also scales looks placed directly on its
    /// target.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            if (x == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private void CollectShadows(PresentationSystem p)
    {
        // Packed as in Rgba, with alpha in the low byte: black at 0x8C, or 140 of 255, about 55%
        // opaque. One shared key lets the shadows be instanced together.
        var key = new SurfaceKey(MeshKind.Shadow, 0x0000008C, 0, Vector2.One, Vector2.Zero, 0f);
        foreach (var rig in p.Characters)
        {
            if (rig.ShadowRadius <= 0f)
            {
                continue;
            }

            // The shadow mesh is one unit wide, so it is scaled by the diameter.
            var d = rig.ShadowRadius * 2f;
            // Lifted slightly so that it does not flicker against ground at the character's feet.
            var at = rig.Transform.Position + new Vector3(0f, 0.03f, 0f);
            _batches.Add(key, Space.ToRaylib(Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(at)));
        }
    }

    private static void DrawParticles(PresentationSystem p)
    {
        foreach (var effect in p.ParticleEffects)
        {
            DrawParticles(effect.Particles);
        }

        DrawParticles(p.LooseParticles);
    }

    private static void DrawParticles(ReadOnlySpan<Particle> particles)
    {
        foreach (ref readonly var q in particles)
        {
            // Particles shrink and fade together: at Life01 0.5 a particle has 0.7 of its size and
            // half its alpha, and at 1 it has 0.4 of its size but is fully transparent.
            var fade = 1f - q.Life01;
            var s = q.Size * (0.4f + (0.6f * fade));
            Raylib.DrawCubeV(Space.ToRaylib(q.Position), new Vector3(s, s, s), Space.ToRaylib(q.Color, fade));
        }
    }

    private void DrawFloatingTexts(PresentationSystem p, Vector2 screen)
    {
        foreach (var t in p.FloatingTexts)
        {
            var at = WorldToScreen(t.Position);
            if (at is null)
            {
                continue;
            }

            // Squaring holds the text readable for longer before it goes: alpha is still 0.75 at
            // half life and 0.19 at 0.9.
            var alpha = 1f - (t.Life01 * t.Life01);
            // Sizes are for a 720-pixel-high screen and scale with its height. A size of 0.5 gives
            // 18 pixels, or 27 at 1080; zero or less falls back to 36, and small ones are raised
            // to 12.
            var size = MathF.Max(12f, t.Size > 0f ? t.Size * 36f : 36f) * screen.Y / 720f;
            _text.DrawCentred(t.Text, at.Value, size, Space.ToRaylib(t.Color, alpha));
        }
    }

    private static void DrawScreenFlashes(PresentationSystem p, Vector2 screen)
    {
        foreach (var f in p.Flashes)
        {
            // Only a flash without a target fills the screen, at no more than 60% of its colour's
            // alpha, so the scene stays visible through it.
            if (f.Target is null && f.Current > 0f)
            {
                Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, Space.ToRaylib(f.Color, Math.Clamp(f.Current, 0f, 1f) * 0.6f));
            }
        }
    }

    /// <summary>
    /// An unknown name gives 0, the same kind as a look with no material.
    /// </summary>
    private static int TextureKind(string name) => name switch
    {
        "checker" => 1,
        "stripes" => 2,
        "water" => 3,
        "grass" => 4,
        "road" => 5,
        _ => 0,
    };

    /// <summary>
    /// Packs red in the highest byte and alpha in the lowest: (1, 0.5, 0, 1) becomes 0xFF8000FF.
    /// Channels outside 0 to 1 are clamped, so they cannot spill into their neighbours.
    /// </summary>
    private static uint Rgba(EColor c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B(c.R) << 24) | (B(c.G) << 16) | (B(c.B) << 8) | B(c.A);
    }
}
