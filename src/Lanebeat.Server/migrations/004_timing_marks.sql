-- Each run's timing marks (catches, drift, lanes), so that a player's short runs are weighed together.
ALTER TABLE runs ADD COLUMN marks TEXT;
