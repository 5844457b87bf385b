using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Scenes;

/// <summary>
/// The sandbox's hands: a click (a press released where it began) sets the block under the
/// pointer on fire, a drag aims the bow and its release shoots, a right-click
/// sets off an explosion there; the arrow keys turn the view around the level, the wheel
/// brings it nearer, R builds the level again.
/// </summary>
public sealed class SandboxTools : Script
{
    public ExplosionObject? explosion;

    public Vector3 orbitCenter = LevelStage.DefaultCameraTarget;
    public float orbitDegreesPerSecond = 60f;

    /// <summary>The on-screen list of the controls; H shows and hides it.</summary>
    public SceneObject? help;

    /// <summary>A press that moves further than this (pixels) is an aim, not a click.</summary>
    public float clickSlop = 8f;

    private Vector2 pressPosition;
    private Game.Characters.PlayerAnchorOnLevel? firstAnchor;
    private Vector3 cameraPosition;
    private Quaternion cameraRotation = Quaternion.Identity;
    private float yaw;
    private float distance;
    private float height;

    protected override void OnStart()
    {
        var camera = Camera.Main(World);
        if (camera != null)
        {
            var offset = camera.Transform.Position - orbitCenter;
            distance = new Vector2(offset.X, offset.Z).Length();
            height = offset.Y;
            yaw = MathF.Atan2(offset.X, -offset.Z) * 180f / MathF.PI;
        }
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        var camera = Camera.Main(World);
        if (camera == null)
        {
            return;
        }

        if (input.WasKeyPressed(Key.R))
        {
            World.LoadScene(World.ActiveSceneIndex);
            return;
        }

        if (input.WasKeyPressed(Key.H) && help != null)
        {
            help.SetActive(!help.ActiveSelf);
        }

        MoveCamera(camera, input);
        if (input.PointerPressed)
        {
            pressPosition = input.PointerPosition;
        }

        // A click on the weapon bar belongs to the bar, not to the block behind it.
        bool onInterface = UiSystem.Of(World).Raycast(input.PointerPosition) != null;
        bool clicked = input.PointerReleased && Vector2.Distance(input.PointerPosition, pressPosition) <= clickSlop;
        if (!onInterface && (clicked || input.SecondaryPressed))
        {
            Log.Info($"Sandbox: click at {input.PointerPosition}");
            var ray = camera.ScreenPointToRay(input.PointerPosition);
            if (World.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 500f))
            {
                if (input.SecondaryPressed && explosion != null)
                {
                    Log.Info($"Sandbox: explosion at {hit.Point}");
                    World.Instantiate(explosion.SceneObject, hit.Point, Quaternion.Identity);
                }
                else if (hit.Collider.SceneObject.GetComponent<Block>() is { } block)
                {
                    Log.Info($"Sandbox: '{block.Name}' {(block.Ignite(true, true) ? "set on fire" : "does not catch fire")}");
                }
            }
        }
    }

    // The view stays where the sandbox put it: when an anchor clears, the player glides on
    // without taking the camera along.
    protected override void OnLateUpdate()
    {
        var camera = Camera.Main(World);
        var anchor = BlockController.instance.Exists() ? BlockController.instance!.currentPlayerAnchorOnLevel : null;
        if (camera == null)
        {
            return;
        }

        if (anchor != null && firstAnchor == null)
        {
            firstAnchor = anchor;
        }
        else if (anchor != firstAnchor && camera.Transform.Parent != null)
        {
            camera.Transform.SetParent(null, keepWorldPose: true);
            camera.Transform.SetPositionAndRotation(cameraPosition, cameraRotation);
        }

        cameraPosition = camera.Transform.Position;
        cameraRotation = camera.Transform.Rotation;
    }

    private void MoveCamera(Camera camera, InputState input)
    {
        float turn = (input.IsKeyHeld(Key.Right) ? 1f : 0f) - (input.IsKeyHeld(Key.Left) ? 1f : 0f);
        float rise = (input.IsKeyHeld(Key.Up) ? 1f : 0f) - (input.IsKeyHeld(Key.Down) ? 1f : 0f);
        float dt = World.Time.UnscaledDeltaTime;
        yaw += turn * orbitDegreesPerSecond * dt;
        height = Math.Clamp(height + (rise * 8f * dt), 1f, 40f);
        distance = Math.Clamp(distance * (1f - (input.ScrollDelta * 0.08f)), 6f, 80f);
        if (turn == 0f && rise == 0f && input.ScrollDelta == 0f)
        {
            return;
        }

        float radians = yaw * MathF.PI / 180f;
        camera.Transform.Position = orbitCenter + new Vector3(MathF.Sin(radians) * distance, height, -MathF.Cos(radians) * distance);
        camera.Transform.LookAt(orbitCenter);
    }
}
