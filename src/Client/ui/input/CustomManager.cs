using System.Numerics;
using Tovrin.Common;

/// <summary>
/// The input manager: owns the touch-gesture input (pinch to zoom, swipe to turn the camera, touch-downs), the keyboard
/// input when one is made, and the hub through which the local player's controller binds to the on-screen joystick
/// and the keys. It also hands an entity the player touched to the target manager and the scripts.
/// </summary>
public class CustomManager : BaseSingle<CustomManager>
{
    public delegate void MoveStartHandler();

    public delegate void MoveHandler(Vector3 dir);

    public delegate void MoveEndHandler();

    public delegate void ClickHandler();

    public delegate void SpeedModiferHandle(float entitySpeed);

    public enum EInputState
    {
        Enable = 0,
        Disable = 1,
        Unknown = 2,
    }

    private bool mActiveMove;

    public KeyInput? CustomKeyInput { get; private set; }

    public JoystickInput? CustomJoystickInput { get; private set; }

    public KeyInput? mCustomKeyInput => CustomKeyInput;

    public bool activeMove => mActiveMove;

    /// <summary>
    /// The desktop plays by keyboard as much as by touch: start-up makes the key input as well as the gesture input and
    /// fills its table from the player's key bindings.
    /// </summary>
    public override void OnInit()
    {
        isInited = true;
        InitStandaloneInput();
        KeyBindings.Apply(CustomKeyInput!);
        BindMoveStart(beginMove);
        BindMoveEnd(endMove);
    }

    public override void DoUpdate(float deltaTime) => CustomKeyInput?.OnUpdate();

    public void InitJoystickInput()
    {
        CustomJoystickInput = new JoystickInput();
        CustomJoystickInput.OnInit();
    }

    public void InitMobileInput() => InitJoystickInput();

    public void InitKeyInput()
    {
        CustomKeyInput = new KeyInput();
        CustomKeyInput.OnInit();
    }

    public void InitEditorInput()
    {
        InitKeyInput();
        InitJoystickInput();
    }

    public void InitStandaloneInput()
    {
        InitKeyInput();
        InitJoystickInput();
    }

    public void BindMoveStart(MoveStartHandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (CustomKeyInput is { } keys)
        {
            keys.OnMoveDirectionStartEvent += handler;
        }

        if (CustomJoystickInput is not null)
        {
            UIJoystickControlPanel.onMoveStartEvent += handler;
        }
    }

    public void BindMove(MoveHandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (CustomKeyInput is { } keys)
        {
            keys.OnMoveDirectionEvent += handler;
        }

        if (CustomJoystickInput is not null)
        {
            UIJoystickControlPanel.onMoveEvent += handler;
        }
    }

    public void BindMoveEnd(MoveEndHandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (CustomKeyInput is { } keys)
        {
            keys.OnMoveDirectionEndEvent += handler;
        }

        if (CustomJoystickInput is not null)
        {
            UIJoystickControlPanel.onMoveEndEvent += handler;
        }
    }

    public void UnBindMoveStart(MoveStartHandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (CustomKeyInput is { } keys)
        {
            keys.OnMoveDirectionStartEvent -= handler;
        }

        if (CustomJoystickInput is not null)
        {
            UIJoystickControlPanel.onMoveStartEvent -= handler;
        }
    }

    public void UnBindMove(MoveHandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (CustomKeyInput is { } keys)
        {
            keys.OnMoveDirectionEvent -= handler;
        }

        if (CustomJoystickInput is not null)
        {
            UIJoystickControlPanel.onMoveEvent -= handler;
        }
    }

    public void UnBindMoveEnd(MoveEndHandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (CustomKeyInput is { } keys)
        {
            keys.OnMoveDirectionEndEvent -= handler;
        }

        if (CustomJoystickInput is not null)
        {
            UIJoystickControlPanel.onMoveEndEvent -= handler;
        }
    }

    public void BindSpeedModifer(SpeedModiferHandle? handler)
    {
        if (handler is not null && CustomKeyInput is { } keys)
        {
            keys.OnSpeedModifer += handler;
        }
    }

    public void UnBindSpeedModifer(SpeedModiferHandle? handler)
    {
        if (handler is not null && CustomKeyInput is { } keys)
        {
            keys.OnSpeedModifer -= handler;
        }
    }

    public void BindMountClick(ClickHandler? handler)
    {
        if (handler is not null && CustomJoystickInput is not null)
        {
            UIJoystickControlPanel.onClickEvent += handler;
        }
    }

    /// <summary>Takes a mount-button handler off again, so a disposed controller stops hearing the knob.</summary>
    public void UnBindMountClick(ClickHandler? handler)
    {
        if (handler is not null && CustomJoystickInput is not null)
        {
            UIJoystickControlPanel.onClickEvent -= handler;
        }
    }

    public void beginMove() => mActiveMove = true;

    public void endMove() => mActiveMove = false;

    public void EnterState(EInputState state)
    {
        if (CustomJoystickInput is null)
        {
            return;
        }

        if (state == EInputState.Disable)
        {
            CustomJoystickInput.active = false;
        }
        else if (state == EInputState.Enable)
        {
            CustomJoystickInput.active = true;
        }
    }

    public void MotifyJoystickInputScreen_Reciprocal(float change, bool reset) => CustomJoystickInput?.ModifyScreen_Reciprocal(change, reset);

    /// <summary>The player touched one entity: it becomes the target, and a creature is passed to the scripts.</summary>
    public void HandleTouchEntity(CharacterEntity? entity)
    {
        if (entity is null)
        {
            return;
        }

        UserTargetMgr.GetInstance().SetTargetForUserEntity(entity.entityID);
        UserTargetMgr.GetInstance().ClearFightBackPlayer(1, true);
        if (entity.cfgCreatureSheet is { } row)
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "HandleTouchEntity", entity.entityID, row.creature_type == PBProto.ECreatureType.ECreature_ClientNpc);
        }
    }
}
