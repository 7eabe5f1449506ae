// Each test class is a collection of its own and the classes run side by side; the classes that use a
// resource of the whole process are in the named collections of SharedResources, which run one at a time.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
