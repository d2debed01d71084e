/*
 * Supplies a camera rig as JSON text: a main camera with its brain, a follow target, a controller
 * and three views. The parts are tied together by strings: the controller finds its follower by
 * object name and picks its first view by slot type, so a rename has to be made at both ends.
 */
namespace Kestle.Game.Tests.camera;

/// <summary>The camera objects a level scene carries, as content; shared by the tests that load them.</summary>
internal static class LevelCameraContent
{
    /// <summary>
    /// A bare run of comma-separated objects, without enclosing brackets, to be placed inside a
    /// scene's "objects" array. It holds no CameraManager, so the embedding scene has to add one if
    /// it needs it. Tests assert some of these values, such as the noise seed 1, the rotation
    /// amplitude 0.6 and the InOutSine blend ease. The last view alone turns _resetPerlin off; the
    /// other two leave the slot's default.
    /// </summary>
    public const string Objects = """
    {
      "name": "Main Camera",
      "position": [0, 9, -12],
      "rotation": [28, 0, 0],
      "components": [
        { "type": "Camera", "fields": { "FieldOfView": 60, "FarClipPlane": 400 } },
        { "type": "CameraBrain", "fields": { "DefaultBlendTime": 1, "DefaultBlendEase": "InOutSine" } }
      ]
    },
    {
      "name": "CameraTarget",
      "components": [ { "type": "FollowTarget", "fields": { "FollowRotation": true } } ]
    },
    {
      "name": "VCAMController",
      "components": [
        { "type": "VCAMController", "fields": {
          "_initialVCAM": "InitialView",
          "_followerWithRotation": { "ref": "CameraTarget" }
        } }
      ]
    },
    {
      "name": "InitialView",
      "position": [0, 6, -14],
      "rotation": [20, 0, 0],
      "components": [
        { "type": "VirtualCamera", "fields": { "FieldOfView": 55, "FollowOffset": [0, 6, -14], "PositionDamping": [0.2, 0.4, 0.4], "LookAtOffset": [0, 1.5, 4], "RotationDamping": 0.3 } },
        { "type": "CameraNoise", "fields": { "Seed": 1, "AmplitudeGain": 0, "FrequencyGain": 0,
          "Channels": [ { "PositionAmplitude": [0.1, 0.1, 0], "PositionFrequency": [1, 1.2, 0], "RotationAmplitude": [0.6, 0.6, 0.3], "RotationFrequency": [0.8, 0.9, 0.7] } ] } },
        { "type": "VCAMCameraSlot", "fields": { "_vcamType": "InitialView" } }
      ]
    },
    {
      "name": "Rank2View",
      "components": [
        { "type": "VirtualCamera", "fields": { "FieldOfView": 60, "FollowOffset": [0, 7, -12], "PositionDamping": [0.2, 0.4, 0.4], "LookAtOffset": [0, 1, 5], "RotationDamping": 0.3 } },
        { "type": "CameraNoise", "fields": { "AmplitudeGain": 0, "FrequencyGain": 0 } },
        { "type": "VCAMCameraSlot", "fields": { "_vcamType": "Rank2View" } }
      ]
    },
    {
      "name": "EndLevelView",
      "components": [
        { "type": "VirtualCamera", "fields": { "FieldOfView": 50, "FollowOffset": [6, 8, -10], "LookAtOffset": [0, 2, 0], "RotationDamping": 0.5 } },
        { "type": "CameraNoise", "fields": { "AmplitudeGain": 0, "FrequencyGain": 0 } },
        { "type": "VCAMCameraSlot", "fields": { "_vcamType": "EndLevelView", "_resetPerlin": false } }
      ]
    }
    """;
}
