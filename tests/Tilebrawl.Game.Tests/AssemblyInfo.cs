// Game code keeps its cross-scene state in statics (the table's shared record, the run-long objects), and the engine
// being driven is process-wide, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
