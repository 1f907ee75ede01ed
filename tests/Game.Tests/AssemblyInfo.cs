// Every test's game state is its own: the current game session follows the flow of control that began
// it, so two test classes running at once never see each other's squad, managers or SDK. Test classes run
// in parallel; those that use something the whole process shares are in the ProcessWide collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
