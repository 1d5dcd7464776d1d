using System.Collections.Concurrent;
using System.Reflection;
using Engine.Log;
using Engine.Scene;

namespace Engine.Native;

/// <summary>
/// Messages from the native side to a scene object, by object name and method name, with one text.
/// They may be sent from any thread and are delivered on the main thread at the start of the next tick,
/// only to public methods marked <see cref="NativeCallbackAttribute"/> that take one text.
/// </summary>
public sealed class NativeMessageQueue
{
    private readonly ConcurrentQueue<NativeMessage> _messages = new();
    private readonly EngineLog _log;

    internal NativeMessageQueue(EngineLog log) => _log = log;

    public int Count => _messages.Count;

    public void Send(string objectName, string methodName, string? message) =>
        _messages.Enqueue(new NativeMessage(objectName, methodName, message ?? string.Empty));

    internal void Deliver(SceneGraph scene)
    {
        var count = _messages.Count;
        for (var i = 0; i < count && _messages.TryDequeue(out var message); i++)
        {
            DeliverOne(scene, message);
        }
    }

    private void DeliverOne(SceneGraph scene, NativeMessage message)
    {
        var target = scene.Find(message.ObjectName);
        if (target is null)
        {
            _log.Warning($"Native message {message.MethodName}: no object named {message.ObjectName}.");
            return;
        }

        var delivered = false;
        foreach (var component in target.Components.Where(c => c.IsActiveAndEnabled || !c.IsDestroyed).ToArray())
        {
            var method = FindCallback(component.GetType(), message.MethodName);
            if (method is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(component, new object[] { message.Text });
            }
            catch (TargetInvocationException ex)
            {
                _log.Error((ex.InnerException ?? ex).ToString(), component);
            }
        }

        if (!delivered)
        {
            _log.Warning($"Native message {message.MethodName} has no receiver on {message.ObjectName}.");
        }
    }

    private static MethodInfo? FindCallback(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(string) });
        return method is not null && method.IsDefined(typeof(NativeCallbackAttribute), inherit: true) ? method : null;
    }

    private readonly record struct NativeMessage(string ObjectName, string MethodName, string Text);
}
