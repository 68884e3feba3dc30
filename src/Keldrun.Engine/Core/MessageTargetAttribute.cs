namespace Keldrun.Engine.Core;

/// <summary>
/// Lets a non-public operation receive named messages and delayed calls by name. Public
/// operations receive them without it; anything else stays private to its class unless it
/// says, here, that a scene or a message reaches it. (The unused-member check, IDE0051, cannot
/// see a call by name: a marked private operation needs it suppressed beside it.)
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class MessageTargetAttribute : Attribute
{
}
