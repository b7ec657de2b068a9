// The engine keeps one current runtime and static time/input state, as a game does; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
