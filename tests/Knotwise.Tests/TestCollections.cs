using Xunit;

// The in-process engine exists once per process, so every test class that names no collection
// shares one, and its tests run one at a time. A window test class starts the game as a process of
// its own on an Xvfb of its own: it names a collection of its own and runs beside the rest. A
// window test that also builds a screen headlessly (ScreenReadingTests) stays with the rest.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
