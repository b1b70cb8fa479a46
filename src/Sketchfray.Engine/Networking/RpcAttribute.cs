namespace Sketchfray.Engine.Networking;

/// <summary>Marks a method of a component as callable by name through <see cref="NetworkView.RPC(string, RpcTarget, object?[])"/>.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RpcAttribute : Attribute;
