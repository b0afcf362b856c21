// Each test runs the app in a scene of its own, so the tests run side by side; the ones that need the one window or
// count process-wide objects keep to WindowCollection.
