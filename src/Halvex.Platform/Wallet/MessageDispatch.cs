using System.Reflection;
using Halvex.Engine;

namespace Halvex.Platform.Wallet;

/// <summary>
/// Messages from outside the game addressed by object name and method name with one string, as the
/// phone's native side sends them. Delivered on the main thread to the first component of the named
/// object that has a public method of that name taking one string; a missing receiver is logged.
/// </summary>
public static class MessageDispatch
{
    public static void Send(string objectName, string methodName, string argument) =>
        Send(Application.MainThread, objectName, methodName, argument);

    /// <summary>Delivers through <paramref name="queue"/>: the main thread of the world that asked.</summary>
    public static void Send(MainThreadQueue queue, string objectName, string methodName, string argument) =>
        queue.Post(() => Deliver(objectName, methodName, argument));

    private static void Deliver(string objectName, string methodName, string argument)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning("SendMessage " + methodName + ": no object named " + objectName);
            return;
        }
        foreach (var component in target.Components)
        {
            var method = component.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null) continue;
            method.Invoke(component, [argument]);
            return;
        }
        Debug.LogWarning("SendMessage " + methodName + " has no receiver on " + objectName);
    }
}
