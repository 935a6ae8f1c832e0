using Rollout.Platform.Data;

namespace Rollout.Platform.Audio;

/// <summary>The audio components that scene and template files may name.</summary>
public static class AudioTypes
{
    public static TypeRegistry RegisterTypes(TypeRegistry r) => r.RegisterComponent<AudioSource>();
}
