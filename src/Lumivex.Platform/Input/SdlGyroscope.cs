/*
 * Turns an on/off switch and a polled property into gyroscope readings. Setting Enabled opens or
 * closes a device; reading RotationRateUnbiased then fetches a sample from it, or hands out the
 * cached rate while UpdateInterval has not yet passed. At most one of _sensor and _gamepad is
 * non-null, because controllers are tried only when no device sensor opened. The two subsystem
 * flags record which SDL subsystems are running on this object's behalf, so that Close stops just
 * those.
 */
using System.Numerics;
using Lumivex.Platform.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Lumivex.Platform.Input;

/// <summary>
/// The gyroscope through SDL: the machine's own sensor, else the first game controller that has one.
/// SDL's sensor and controller subsystems start only when it is enabled, so a game that never asks
/// for the gyroscope never opens them. Used on the frame thread.
/// </summary>
public sealed unsafe class SdlGyroscope : IGyroscope, IDisposable
{
    private SDL_Sensor* _sensor;
    private SDL_Gamepad* _gamepad;
    private bool _sensorSystem;
    private bool _gamepadSystem;
    private bool _enabled;
    private Vector3 _rate;
    private ulong _lastReadNs;
    /// <summary>
    /// False until a sample has been taken since opening, so the first access reads the device
    /// whatever the interval.
    /// </summary>
    private bool _read;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled)
                return;
            // Stays true even when no device is found, so setting true again does not repeat the
            // search; it takes false and then true to look again.
            _enabled = value;
            if (value)
                Open();
            else
                Close();
        }
    }

    public float UpdateInterval { get; set; }

    public string? SensorName { get; private set; }

    public Vector3 RotationRateUnbiased
    {
        get
        {
            if (_sensor == null && _gamepad == null)
                return Vector3.Zero;
            var now = SDL_GetTicksNS();
            // The interval is in seconds and the clock in nanoseconds: 0.5 becomes 500,000,000, so
            // an access 200 ms after the last sample gets the cached rate. A zero or negative
            // interval becomes 0, which no unsigned difference is below, so each access reads the
            // device.
            if (_read && now - _lastReadNs < (ulong)(Math.Max(0f, UpdateInterval) * 1e9))
                return _rate;
            var data = stackalloc float[3];
            var ok = _sensor != null
                ? SDL_GetSensorData(_sensor, data, 3)
                : SDL_GetGamepadSensorData(_gamepad, SDL_SensorType.SDL_SENSOR_GYRO, data, 3);
            // A failed read returns the previous rate and leaves _lastReadNs alone, so the next
            // access tries the device again.
            if (ok)
            {
                _rate = new Vector3(data[0], data[1], data[2]);
                _lastReadNs = now;
                _read = true;
            }
            return _rate;
        }
    }

    private void Open()
    {
        _read = false;
        _rate = Vector3.Zero;
        if (OpenDeviceSensor() || OpenGamepadSensor())
            EngineDebug.Log("Gyroscope: reading " + SensorName);
        else
            EngineDebug.Log("Gyroscope: none found, the rotation rate stays zero");
    }

    private bool OpenDeviceSensor()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR))
        {
            EngineDebug.LogWarning("Gyroscope: SDL's sensors did not start: " + SDL_GetError());
            return false;
        }
        _sensorSystem = true;
        using (var sensors = SDL_GetSensors())
        {
            if (sensors != null)
                for (var i = 0; i < sensors.Count; i++)
                {
                    if (SDL_GetSensorTypeForID(sensors[i]) != SDL_SensorType.SDL_SENSOR_GYRO)
                        continue;
                    _sensor = SDL_OpenSensor(sensors[i]);
                    if (_sensor == null)
                        continue;
                    SensorName = SDL_GetSensorName(_sensor) ?? "gyroscope";
                    return true;
                }
        }
        // No sensor was opened, so the successful init is balanced here; clearing the flag keeps
        // Close from quitting the subsystem a second time.
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
        _sensorSystem = false;
        return false;
    }

    private bool OpenGamepadSensor()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            EngineDebug.LogWarning("Gyroscope: SDL's game controllers did not start: " + SDL_GetError());
            return false;
        }
        _gamepadSystem = true;
        using (var pads = SDL_GetGamepads())
        {
            if (pads != null)
                for (var i = 0; i < pads.Count; i++)
                {
                    var pad = SDL_OpenGamepad(pads[i]);
                    if (pad == null)
                        continue;
                    // SDL reports a controller's sensor data only once that sensor is enabled, so
                    // a pad that refuses is closed just like one without a gyroscope.
                    if (SDL_GamepadHasSensor(pad, SDL_SensorType.SDL_SENSOR_GYRO)
                        && SDL_SetGamepadSensorEnabled(pad, SDL_SensorType.SDL_SENSOR_GYRO, true))
                    {
                        _gamepad = pad;
                        SensorName = (SDL_GetGamepadName(pad) ?? "game controller") + " gyroscope";
                        return true;
                    }
                    SDL_CloseGamepad(pad);
                }
        }
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        _gamepadSystem = false;
        return false;
    }

    private void Close()
    {
        // Devices are closed before their subsystems quit. Nulling the pointers makes a repeated
        // Close harmless and lets RotationRateUnbiased return zero.
        if (_sensor != null)
        {
            SDL_CloseSensor(_sensor);
            _sensor = null;
        }
        if (_gamepad != null)
        {
            SDL_CloseGamepad(_gamepad);
            _gamepad = null;
        }
        if (_sensorSystem)
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
        if (_gamepadSystem)
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        _sensorSystem = _gamepadSystem = false;
        SensorName = null;
        _rate = Vector3.Zero;
        _read = false;
    }

    public void Dispose()
    {
        Close();
        _enabled = false;
    }
}
