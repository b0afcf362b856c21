// Each test runs the app in a scene of its own and the app keeps no other state between scenes, so the tests run side
// by side; the ones that need the one window or count process-wide objects keep to WindowCollection.
