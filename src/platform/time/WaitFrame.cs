/*
 * A task that yields this resumes on a later frame, just as if it had yielded null.
 */
namespace Darkroom.Platform;

public sealed class WaitFrame : WaitInstruction { }
