/*
 * A two-way choice in which Ignore, being zero, is the default value.
 */
namespace Darkroom.Platform;

public enum TriggerQuery { Ignore, Collide }
