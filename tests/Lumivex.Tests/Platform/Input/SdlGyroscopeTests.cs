/*
 * Tests the gyroscope reader against real SDL calls. One test expects a quiet zero when no sensor
 * exists; the other attaches a virtual game controller, sends it readings and checks when they
 * become visible. Both first look for a physical gyroscope and return early if there is one, since
 * its readings would replace the expected values. SDL subsystems, the virtual device and native
 * memory are released by hand, so each start needs its matching end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Lumivex.Platform.Input;
using Lumivex.Tests.Platform.Hosting;
using SDL;
using static SDL.SDL3;

namespace Lumivex.Tests.Platform.Input;

/// <summary>The SDL gyroscope on this machine (no sensor of its own) and on a virtual game controller.</summary>
[Collection(WindowHostCollection.Name)]
public sealed unsafe class SdlGyroscopeTests
{
    [Fact]
    public void Without_a_gyroscope_the_rate_is_zero_and_the_sensor_unnamed()
    {
        if (RealGyroscopePresent())
            return; // a machine with a gyroscope of its own reads that one

        using var gyro = new SdlGyroscope { Enabled = true, UpdateInterval = 0.1f };

        Assert.Equal(Vector3.Zero, gyro.RotationRateUnbiased);
        Assert.Null(gyro.SensorName);
        // Switching off and on again repeats the search for a sensor, which must again end quietly
        // at zero.
        gyro.Enabled = false;
        gyro.Enabled = true;
        Assert.Equal(Vector3.Zero, gyro.RotationRateUnbiased);
    }

    [Fact]
    public void A_game_controllers_gyroscope_is_read_and_held_for_the_update_interval()
    {
        if (RealGyroscopePresent())
            return; // the machine's own gyroscope would be read before the virtual one
        // SDL counts subsystem starts, so this one keeps game controllers available for the whole
        // test, whatever the reader itself starts and stops.
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD), SDL_GetError());
        // The description below holds raw pointers to this text and to the local sensor entry. The
        // text is unmanaged memory and is freed in the finally block.
        var name = Marshal.StringToCoTaskMemUTF8("Test Pad");
        var sensor = new SDL_VirtualJoystickSensorDesc { type = SDL_SensorType.SDL_SENSOR_GYRO, rate = 200f };
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            naxes = 6,
            nbuttons = 15,
            nsensors = 1,
            sensors = &sensor,
            name = (byte*)name,
        };
        var id = SDL_AttachVirtualJoystick(&desc);
        SDL_Joystick* stick = null;
        try
        {
            Assert.True(id != 0, SDL_GetError());
            // The test needs its own open handle to the virtual controller to send sensor data
            // through it.
            stick = SDL_OpenJoystick(id);
            Assert.True(stick != null, SDL_GetError());
            // Ten seconds is far longer than the test takes, so a second reading cannot become
            // visible by time passing.
            using var gyro = new SdlGyroscope { UpdateInterval = 10f };
            gyro.Enabled = true;
            Assert.Contains("gyroscope", gyro.SensorName);

            Send(stick, new Vector3(0.5f, -1.25f, 3f));
            Assert.Equal(new Vector3(0.5f, -1.25f, 3f), gyro.RotationRateUnbiased);

            // a newer reading waits for the interval to pass
            Send(stick, new Vector3(2f, 2f, 2f));
            Assert.Equal(new Vector3(0.5f, -1.25f, 3f), gyro.RotationRateUnbiased);
            // With no interval to wait for, the next read returns the reading that was held back.
            gyro.UpdateInterval = 0f;
            Assert.Equal(new Vector3(2f, 2f, 2f), gyro.RotationRateUnbiased);

            gyro.Enabled = false;
            Assert.Equal(Vector3.Zero, gyro.RotationRateUnbiased);
            Assert.Null(gyro.SensorName);
        }
        finally
        {
            // The reader was already disposed on leaving the try block. The handle is closed
            // before its device is detached, and the subsystem is stopped last. The checks cover a
            // failure halfway, when there is no device or no handle yet.
            if (stick != null)
                SDL_CloseJoystick(stick);
            if (id != 0)
                SDL_DetachVirtualJoystick(id);
            Marshal.FreeCoTaskMem(name);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        }
    }

    private static void Send(SDL_Joystick* stick, Vector3 rate)
    {
        // The three axes go out as x, y, z in a stack buffer that lives only until this method
        // returns.
        var data = stackalloc float[] { rate.X, rate.Y, rate.Z };
        Assert.True(SDL_SendJoystickVirtualSensorData(stick, SDL_SensorType.SDL_SENSOR_GYRO, SDL_GetTicksNS(), data, 3), SDL_GetError());
        // Sent data is only handed on when SDL updates its joysticks; without this call the reader
        // could still see the old value.
        SDL_UpdateJoysticks();
    }

    private static bool RealGyroscopePresent()
    {
        // Both subsystems are needed, one for sensors built into the machine and one for those in
        // controllers. The finally block balances this start, also when the search throws.
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_SENSOR), SDL_GetError());
        try
        {
            return AnyGyroscope();
        }
        finally
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_SENSOR);
        }
    }

    private static bool AnyGyroscope()
    {
        // The list can be null when SDL fails to make it, and disposing it frees the native array.
        using (var sensors = SDL_GetSensors())
            if (sensors != null)
                for (var i = 0; i < sensors.Count; i++)
                    if (SDL_GetSensorTypeForID(sensors[i]) == SDL_SensorType.SDL_SENSOR_GYRO)
                        return true;
        using var pads = SDL_GetGamepads();
        if (pads != null)
            for (var i = 0; i < pads.Count; i++)
            {
                // A controller must be open before it can be asked about its sensors. It is closed
                // again before the result is used, so the early return leaves no handle behind.
                var pad = SDL_OpenGamepad(pads[i]);
                var has = pad != null && SDL_GamepadHasSensor(pad, SDL_SensorType.SDL_SENSOR_GYRO);
                if (pad != null)
                    SDL_CloseGamepad(pad);
                if (has)
                    return true;
            }
        return false;
    }
}
