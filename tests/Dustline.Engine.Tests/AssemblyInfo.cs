// The engine keeps one world per process (scenes, time, the preference store), so tests that touch it
// must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
