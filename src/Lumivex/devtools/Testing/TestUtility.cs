/*
 * Lets check scripts wait for tasks from frame routines and read fields and properties by name
 * through reflection. The routine overloads all end in one wait on a Task, and the two readers
 * share one cast to the requested type.
 */
using System.Collections;
using System.Reflection;
using Lumivex.Utilities;

namespace Lumivex.Test.Utility;

/// <summary>Support for check scripts that run inside the game: tasks driven frame by frame and members read by name.</summary>
public static class TestUtility
{
    public static Task RunTask(Func<Task> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return func();
    }

    /// <summary>
    /// The function is called at once, not at the routine's first step, so what it throws before
    /// returning a task reaches the caller directly.
    /// </summary>
    public static IEnumerator RunFrameRoutine(Func<Task> func) => TaskToFrameRoutine(RunTask(func));

    public static IEnumerator RunFrameRoutine(Task task) => TaskToFrameRoutine(task);

    public static IEnumerator TaskToFrameRoutine(Func<Task> func) => TaskToFrameRoutine(RunTask(func));

    /// <summary>Yields while the task runs, then raises its own failure (not a wrapper) when it failed.</summary>
    public static IEnumerator TaskToFrameRoutine(Task task) => Utils.YieldWaitTaskEndWithThrow(task, null);

    public static T GetInnerFieldByName<T>(object obj, string name, BindingFlags lookupFlags)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        // The flags must include Instance or Static; a base class's private field is not found
        // through the derived type.
        var field = type.GetField(name, lookupFlags)
            ?? throw new NullReferenceException(string.Format("field not found: {0} in {1}", name, type.Name));
        return Convert<T>(field.GetValue(field.IsStatic ? null : obj));
    }

    public static T GetInnerPropertyByName<T>(object obj, string name, BindingFlags lookupFlags)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        var property = type.GetProperty(name, lookupFlags)
            ?? throw new NullReferenceException(string.Format("property not found: {0} in {1}", name, type.Name));
        var isStatic = (property.GetMethod ?? property.SetMethod)?.IsStatic == true;
        return Convert<T>(property.GetValue(isStatic ? null : obj));
    }

    /// <summary>
    /// Unboxing converts no numbers: a boxed int read as long throws InvalidCastException. Null
    /// passes for reference and nullable types only.
    /// </summary>
    private static T Convert<T>(object? value) => value is T typed ? typed : (T)value!;
}
