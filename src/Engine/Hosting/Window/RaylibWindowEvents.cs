using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>The raylib window's events, as polled at the end of the last frame.</summary>
internal sealed class RaylibWindowEvents : IWindowEventSource
{
    public bool IsFocused => IsWindowFocused();

    public bool CloseRequested => WindowShouldClose();

    public Vector2 MousePosition => GetMousePosition();

    public float WheelMove => GetMouseWheelMove();

    public int NextPressedKey() => GetKeyPressed();

    public int NextCharacter() => GetCharPressed();

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool IsMouseButtonPressed(int button) => Raylib.IsMouseButtonPressed((MouseButton)button);

    public bool IsMouseButtonReleased(int button) => Raylib.IsMouseButtonReleased((MouseButton)button);
}
