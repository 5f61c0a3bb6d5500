/*
 * Steers one ship by rewriting its transform each frame. OnStart settles the speed, side limits
 * and first direction that OnUpdate then relies on. OnUpdate runs the descent until moveForward
 * clears, and sideways movement can begin only on the following frame; rotation is applied in both
 * phases. Descent and sideways steps change the local position, while the limits and player
 * tracking use world X.
 */
using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Enemies;

/// <summary>
/// Flies a ship down into its slot (local y falls to 0, braking by 1 unit/s every second, so a ship
/// that runs out of speed turns round and climbs away), then in the Vantix mode moves it sideways
/// between the screen limits or, with <see cref="followPlayer"/>, tracks the player's ship.
/// </summary>
public sealed class EnemyMovement : Component
{
    public GameController? gameController;
    public float moveSpeed = 2.5f;
    public float flyInSpeed = 5f;
    public float bufferSize = 1f;
    public bool autoMove;
    public bool moveLeft = true;
    public bool moveForward = true;
    public bool randomiseSpeed;
    public float randomiseChangeLow = 0.1f;
    public float randomiseChangeHigh = 1f;
    public float gameBoundMarginPercent = 10f;
    public bool followPlayer;
    public PlayerController? playerController;
    public bool rotate;
    public float rotateSpeed = 1f;
    public float xMin;
    public float xMax;

    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        if (followPlayer)
        {
            playerController = FindObjectOfType<PlayerController>();
        }
        // Only ever switches autoMove on, so a value preset to true also holds in the other mode.
        if (gameController != null && gameController.modeVantix)
        {
            autoMove = true;
        }
        if (randomiseSpeed)
        {
            var r = Random.Range(0f, 1f);
            var c = Random.Range(randomiseChangeLow, randomiseChangeHigh);
            // With the defaults the speed ends between 1.5 and 2.4 or between 2.6 and 3.5.
            moveSpeed += r >= 0.5f ? c : -c;
        }
        var camera = Engine.MainCamera;
        float left = -4.5f, right = 4.5f;
        if (camera != null)
        {
            var depth = Transform.Position.Z - camera.Transform.Position.Z;
            left = camera.ViewportToWorld(new Vector3(0f, 0f, depth)).X;
            right = camera.ViewportToWorld(new Vector3(1f, 0f, depth)).X;
        }
        // The margin is a share of the right edge's X, not of the width: 4.5 at 10 percent gives
        // 0.45, so limits of -4.05 and 4.05.
        var m = right / 100f * gameBoundMarginPercent;
        xMin = left + m;
        xMax = right - m;
        if (Random.Range(0f, 1f) > 0.5f)
        {
            moveLeft = false;
        }
    }

    public override void OnUpdate()
    {
        var dt = DeltaTime;
        if (moveForward)
        {
            var local = Transform.LocalPosition;
            local.Y -= flyInSpeed * dt;
            // Starting at 5, the speed reaches zero after about 12.5 units, so a slot further
            // below than that is not reached.
            flyInSpeed -= dt;
            if (local.Y <= 0f)
            {
                local.Y = 0f;
                moveForward = false;
            }
            Transform.LocalPosition = local;
        }
        else if (autoMove)
        {
            var x = Transform.Position.X;
            if (moveLeft)
            {
                MoveLocalX(-moveSpeed * dt);
                // Tests the X read before this frame's step, so the turn takes effect one frame
                // after crossing, at -3.05 with the default buffer and fallback edges.
                if (x <= xMin + bufferSize)
                {
                    moveLeft = false;
                }
            }
            else if (followPlayer)
            {
                // Tracking starts once moveLeft is false, and this branch leaves it false, so the
                // ship does not resume its sweep.
                if (playerController != null && playerController.GameObject.IsAlive)
                {
                    var world = Transform.Position;
                    // Closes a dt-sized share of the gap, 2 percent at 0.02 s; the cap at 1
                    // prevents overshooting the player on a long frame.
                    world.X += (playerController.Transform.Position.X - x) * MathF.Min(dt, 1f);
                    Transform.Position = world;
                }
            }
            else
            {
                MoveLocalX(moveSpeed * dt);
                if (x >= xMax - bufferSize)
                {
                    moveLeft = true;
                }
            }
        }
        if (rotate)
        {
            Transform.LocalRotation += rotateSpeed * dt;
        }
    }

    private void MoveLocalX(float dx)
    {
        var local = Transform.LocalPosition;
        local.X += dx;
        Transform.LocalPosition = local;
    }
}
