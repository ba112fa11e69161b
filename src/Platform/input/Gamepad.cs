namespace Grimhold.Platform.Input;

/// <summary>Axes of a standard gamepad: the two sticks (x right, y up, −1…1) and the two triggers (0…1).</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Buttons of a standard gamepad, by place (the face buttons as on the common layout: South is the lowest).</summary>
public enum GamepadButton
{
    FaceSouth, FaceEast, FaceWest, FaceNorth,
    LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public static class GamepadAxes
{
    public const int Count = 6;
}
