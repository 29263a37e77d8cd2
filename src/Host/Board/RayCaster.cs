using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Host.Board;

/// <summary>
/// The board's pointer picker: once per frame one ray from the main camera through the first touch (or
/// the mouse) tells the block under it that it has the focus, or, in the frame the finger lifts or the
/// primary button is released, that it was hit. Over the user interface it does not pick, and after
/// seeing the pointer there it pauses for <c>waitTime</c> seconds; the frame that ends the pause does
/// not pick either. Over empty space inside the screen it restores the default cursor.
/// </summary>
public sealed class RayCaster : Behaviour
{
#pragma warning disable IDE1006 // the names the game's data knows them by
    private RaycastHit hit;
    private float waitTime = 0.5f;
    private float waitTimer;
    private bool isWaiting;
#pragma warning restore IDE1006

    private GameManager? _gameManager;

    /// <summary>Whether picking is paused after the pointer was over the user interface.</summary>
    public bool IsWaiting => isWaiting;

    /// <summary>The result of the last ray cast.</summary>
    public RaycastHit LastHit => hit;

    protected override void Update()
    {
        if (isWaiting)
        {
            waitTimer += GameObject.World.Clock.FrameDeltaTime;
            if (waitTimer < waitTime)
                return;
            isWaiting = false;
            waitTimer = 0f;
            return;
        }
        var input = InputSystem.Of(GameObject.World);
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (PointerOverUI(touch.FingerId))
            {
                BeginWait();
                return;
            }
            var block = Pick(touch.Position);
            if (block is null)
                return;
            if (touch.Phase == TouchPhase.Ended)
                block.OnRayHit();
            else
                block.OnRayFocus();
            return;
        }
        if (PointerOverUI(EventSystem.MouseLeftId))
        {
            BeginWait();
            return;
        }
        if (Cast(input.MousePosition))
        {
            var block = Holder();
            if (block is null)
                return;
            if (input.GetMouseButtonUp(0))
                block.OnRayHit();
            else
                block.OnRayFocus();
        }
        else if (!Util.IsMouseOutOfScreen())
        {
            SetCursorDefault();
        }
    }

    protected override void OnDisable() => SetCursorDefault();

    private void BeginWait()
    {
        isWaiting = true;
        waitTimer = 0f;
    }

    // Without an active event system the pointer is never over the user interface.
    private static bool PointerOverUI(int pointerId) =>
        EventSystem.Current is { } events && events.IsPointerOverGameObject(pointerId);

    private Block? Pick(System.Numerics.Vector2 screen) => Cast(screen) ? Holder() : null;

    private bool Cast(System.Numerics.Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            hit = default;
            return false;
        }
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector3(screen, 0f));
        return PhysicsScene.Of(GameObject.World).Raycast(ray, out hit, float.PositiveInfinity, Layers.DefaultRaycastLayers);
    }

    // A hit on an object without a marker, or a marker without a holder, picks nothing.
    private Block? Holder() => hit.GameObject?.GetComponent<Held>()?.GetHolder();

    // The cursor belongs to the game controller; without one (a scene run on its own) there is nothing to restore.
    private void SetCursorDefault()
    {
        if (_gameManager is not { IsDestroyed: false })
            _gameManager = GameObject.FindWithTag(Util.GameControllerTag)?.GetComponent<GameManager>();
        _gameManager?.SetCursorDefault();
    }
}
