/*
 * Carries the command line's settings, defaults filled in, into each GameRun.
 */
namespace Zabu.ResumeCheck;

internal sealed record CheckOptions(int Games, int Seed, int Parallel, string Out, int Scale, string Game);
