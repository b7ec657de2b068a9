// A game's state is per thread, but the tests also share the process's content folder, settings, console and
// log file, and change them; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
